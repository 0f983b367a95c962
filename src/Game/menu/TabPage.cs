/*
 * Builds a stretched page under a tab slot: a tinted background picture, the caller's component T
 * on the root, and a ribbon whose title follows a localization term.
 */
using System.Numerics;
using Engine;
using Game.Gameplay;

namespace Game.Menu;

/// <summary>A tab page with its background and title ribbon, for the tabs not built yet.</summary>
public static class TabPage
{
    public static T Build<T>(Transform slot, string name, string titleTerm, Color color) where T : Component, new()
    {
        var root = UIFactory.Create(name, slot).Stretch();
        var back = root.gameObject.AddComponent<Image>();
        back.Color = color;
        back.RaycastTarget = false;
        ScreenArt.Picture(back, "Background2Menu").From("backgrounds1").Stretched();
        var tab = root.gameObject.AddComponent<T>();
        LevelScreenKit.Ribbon(root.transform, new Vector2(0, 620), new Color(0.86f, 0.3f, 0.25f), out var title, 76f, withLeagueLook: false);
        // The term is handed to a TermLabel instead of being translated here, so Build itself
        // needs no localizer.
        title.gameObject.AddComponent<Game.Profile.TermLabel>().Key = titleTerm;
        return tab;
    }
}
