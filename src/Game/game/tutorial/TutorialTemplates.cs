using System.Numerics;
using Engine;
using Game.Social;

namespace Game.Gameplay;

/// <summary>The tutorial's hand, its pooled cell mask and the screen a tutorial stage opens.</summary>
public static class TutorialTemplates
{
    public const string HAND_NAME = "TutorialHand";

    public static void RegisterAll()
    {
        TutorialUI.DefineSortingLayers();
        CellMask.RegisterTemplate();
        EnterCodeInviteScreen.RegisterTemplate();
        Templates.Register(HAND_NAME, BuildHand);
    }

    // The picture's pivot is its fingertip, so placing the hand on a cell points at it.
    private static GameObject BuildHand(Transform? parent)
    {
        var hand = new GameObject(HAND_NAME);
        if (parent != null) hand.transform.SetParent(parent, false);
        var view = hand.AddComponent<SpriteRenderer>();
        view.Sprite = AssetBundleRegistry.Get(TutorialUI.SPRITE_BUNDLE)?.LoadAsset<Sprite>(HAND_NAME);
        view.SortingLayerName = TutorialUI.ABOVE_HIGHLIGHT_LAYER;
        view.SortingOrder = 200;
        hand.transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        return hand;
    }
}
