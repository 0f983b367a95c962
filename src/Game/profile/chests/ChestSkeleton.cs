/*
 * Builds a chest object out of four overlaid pictures, star and level chest each closed and open,
 * and generates the keyframe clips that move them. Build creates the pictures switched off, then
 * adds one clip for each entry of AnimationNames, so a clip's index in the skeleton is its
 * position in that list. Animation turns an index into a chest and a pose and hands the clip to
 * the method that writes that pose's curves. Curves find their picture by its object name, so the
 * names given in Build and the paths in the clips must stay the same. Clips also key position,
 * scale or rotation back to neutral where they do not animate them, so that little is left over
 * from the clip before.
 */
using System.Numerics;
using Engine;
using Game.Gameplay;

namespace Game.Profile;

/// <summary>
/// The one chest skeleton the two home-tab chests and the claim panel share: both chests' pictures
/// and their animations at fixed indices (star chest 0 to 9, level chest 12 to 21).
/// </summary>
public static class ChestSkeleton
{
    /// <summary>
    /// These are positions in AnimationNames and must move with it. Each level index is its star
    /// counterpart plus 12, as in 9 and 21 for the item pose, and Animation relies on that
    /// distance.
    /// </summary>
    public const int STAR_FALL = 0;
    public const int STAR_OPEN_IDLE = 7;
    public const int STAR_OPEN_FIRST = 8;
    public const int STAR_OPEN_ITEM = 9;
    public const int LEVEL_FALL = 12;
    public const int LEVEL_OPEN_IDLE = 19;
    public const int LEVEL_OPEN_FIRST = 20;
    public const int LEVEL_OPEN_ITEM = 21;

    /// <summary>
    /// Used both as object names under the root and as curve paths; the _ART names below serve only
    /// to look up the pictures.
    /// </summary>
    public const string STAR_CLOSED = "StarChest";
    public const string STAR_OPEN = "StarChestOpen";
    public const string LEVEL_CLOSED = "LevelChest";
    public const string LEVEL_OPEN = "LevelChestOpen";

    public const string STAR_CLOSED_ART = "ChestStarBig";
    public const string STAR_OPEN_ART = "ChestStarOpenBig";
    public const string LEVEL_CLOSED_ART = "ChestLevelBig";
    public const string LEVEL_OPEN_ART = "ChestLevelOpenBig";

    /// <summary>
    /// Show and OpenFirst walk this list to switch pictures on and off. A picture left out would
    /// get no Active key and could stay visible under another pose.
    /// </summary>
    private static readonly string[] Pictures = [STAR_CLOSED, STAR_OPEN, LEVEL_CLOSED, LEVEL_OPEN];

    /// <summary>The animation names in list order; the unused slots 1, 10, 11 and 13 hold still poses.</summary>
    public static readonly string[] AnimationNames =
    [
        "StarFall", "StarStill", "StarIdle", "StarShake", "StarWobble", "StarJump", "StarSquash",
        "StarOpenIdle", "StarOpenFirst", "StarOpenItem", "StarHidden", "LevelHidden",
        "LevelFall", "LevelStill", "LevelIdle", "LevelShake", "LevelWobble", "LevelJump", "LevelSquash",
        "LevelOpenIdle", "LevelOpenFirst", "LevelOpenItem",
    ];

    /// <summary>The skeleton as a UI object of the given size, both chests hidden until an animation is set.</summary>
    public static SkeletonAnimation Build(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var root = UIFactory.Create(name, parent);
        root.SizeDelta = size;
        root.AnchoredPosition = position;
        AddPicture(root.transform, STAR_CLOSED, STAR_CLOSED_ART, size, new Color(0.3f, 0.55f, 0.95f));
        AddPicture(root.transform, STAR_OPEN, STAR_OPEN_ART, size, new Color(0.3f, 0.55f, 0.95f));
        AddPicture(root.transform, LEVEL_CLOSED, LEVEL_CLOSED_ART, size, new Color(0.86f, 0.3f, 0.25f));
        AddPicture(root.transform, LEVEL_OPEN, LEVEL_OPEN_ART, size, new Color(0.86f, 0.3f, 0.25f));
        var skeleton = root.gameObject.AddComponent<SkeletonAnimation>();
        // Order matters: the clip added at step i is the one the index constants refer to.
        for (int i = 0; i < AnimationNames.Length; i++) skeleton.AddAnimation(Animation(i));
        return skeleton;
    }

    private static void AddPicture(Transform parent, string name, string art, Vector2 size, Color standIn)
    {
        // All four pictures share the centre and size of the root, so swapping closed for open
        // happens in place.
        var image = UIFactory.Add<Image>(name, parent, Vector2.Zero, size);
        image.Color = standIn;
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        ScreenArt.Picture(image, art);
        image.gameObject.SetActive(false);
    }

    private static AnimationClip Animation(int index)
    {
        bool star = index <= 10;
        // Maps both chests onto the same poses 0 to 9. Index 20 becomes 8, the first opening with
        // the level pictures; index 11 would become -1, but the outer switch catches it first.
        int local = star ? index : index - LEVEL_FALL;
        string closed = star ? STAR_CLOSED : LEVEL_CLOSED;
        string open = star ? STAR_OPEN : LEVEL_OPEN;
        var clip = new AnimationClip(AnimationNames[index]);
        switch (index)
        {
            case 10:
            case 11:
                // No picture name equals null, so all four are switched off.
                Show(clip, null);
                clip.Add(Hold(closed, ClipProperty.LocalScaleX, 1f));
                break;
            default:
                switch (local)
                {
                    case 0: Fall(clip, closed); break;
                    case 1: Show(clip, closed); clip.Add(Hold(closed, ClipProperty.LocalScaleX, 1f)); break;
                    case 2: Idle(clip, closed); break;
                    // The shake and the wobble are one motion at two strengths: 7 degrees over 0.6
                    // and 12 degrees over 0.9.
                    case 3: Shake(clip, closed, 7f, 0.6f); break;
                    case 4: Shake(clip, closed, 12f, 0.9f); break;
                    case 5: Jump(clip, closed); break;
                    case 6: Squash(clip, closed); break;
                    case 7: OpenIdle(clip, open); break;
                    case 8: OpenFirst(clip, closed, open); break;
                    case 9: OpenItem(clip, open); break;
                }
                break;
        }
        return clip;
    }

    // every animation says which of the four pictures shows, so any one can follow any other
    private static void Show(AnimationClip clip, string? shown)
    {
        foreach (var picture in Pictures)
            clip.Add(new ClipCurve(picture, ClipProperty.Active, Keyframe.Step(0f, picture == shown ? 1f : 0f)));
    }

    private static ClipCurve Hold(string path, ClipProperty property, float value) =>
        new(path, property, Keyframe.Step(0f, value));

    private static ClipCurve Curve(string path, ClipProperty property, params (float, float)[] keys) =>
        ClipCurve.Linear(path, property, keys);

    /// <summary>
    /// Writes neutral values (position 0, scale 1, rotation 0) for the whole length, clearing what
    /// an earlier clip left behind. Callers pass false for a channel they key themselves, so that
    /// it does not get two curves.
    /// </summary>
    private static void Rest(AnimationClip clip, string path, float length, bool position = true, bool scale = true, bool rotation = true)
    {
        if (position) clip.Add(Curve(path, ClipProperty.LocalPositionY, (0f, 0f), (length, 0f)));
        if (scale)
        {
            clip.Add(Curve(path, ClipProperty.LocalScaleX, (0f, 1f), (length, 1f)));
            clip.Add(Curve(path, ClipProperty.LocalScaleY, (0f, 1f), (length, 1f)));
        }
        if (rotation) clip.Add(Curve(path, ClipProperty.RotationZ, (0f, 0f), (length, 0f)));
    }

    // drops from above the panel, bounces twice and settles: 1.2 s, the claim panel's shake starts at 1.23 s
    private static void Fall(AnimationClip clip, string path)
    {
        Show(clip, path);
        clip.Add(Curve(path, ClipProperty.LocalPositionY, (0f, 1100f), (0.45f, 0f), (0.62f, 90f), (0.8f, 0f), (0.92f, 25f), (1.2f, 0f)));
        // The widest and flattest point, 1.18 by 0.82, comes just after the first landing at 0.45.
        // The second landing at 0.8 gets a weaker 1.08 by 0.93. All four channels are keyed here,
        // so Rest is not needed.
        clip.Add(Curve(path, ClipProperty.LocalScaleX, (0f, 0.9f), (0.45f, 1f), (0.5f, 1.18f), (0.62f, 0.95f), (0.8f, 1.08f), (0.92f, 1f), (1.2f, 1f)));
        clip.Add(Curve(path, ClipProperty.LocalScaleY, (0f, 1.1f), (0.45f, 1f), (0.5f, 0.82f), (0.62f, 1.06f), (0.8f, 0.93f), (0.92f, 1f), (1.2f, 1f)));
        clip.Add(Curve(path, ClipProperty.RotationZ, (0f, -8f), (0.45f, 0f), (1.2f, 0f)));
    }

    private static void Idle(AnimationClip clip, string path)
    {
        Show(clip, path);
        Rest(clip, path, 0.8f, scale: false);
        // Width grows while height shrinks, like breathing, and the last keys equal the first, so
        // repeating the clip shows no jump.
        clip.Add(Curve(path, ClipProperty.LocalScaleX, (0f, 1f), (0.4f, 1.04f), (0.8f, 1f)));
        clip.Add(Curve(path, ClipProperty.LocalScaleY, (0f, 1f), (0.4f, 0.96f), (0.8f, 1f)));
    }

    private static void Shake(AnimationClip clip, string path, float degrees, float length)
    {
        Show(clip, path);
        Rest(clip, path, length, rotation: false);
        int steps = 6;
        var keys = new (float, float)[steps + 2];
        keys[0] = (0f, 0f);
        // Swings alternate sides, starting positive, and fade evenly. For 7 degrees over 0.6 the
        // keys run +7 at 0.086, -5.83 at 0.171, down to -1.17 at 0.514, then 0 at 0.6. The cast to
        // float is needed: in whole numbers (i - 1) / 6 would be 0 at every step and the swing
        // would not fade.
        for (int i = 1; i <= steps; i++) keys[i] = (length * i / (steps + 1), (i % 2 == 0 ? -1f : 1f) * degrees * (1f - (i - 1) / (float)steps));
        keys[steps + 1] = (length, 0f);
        clip.Add(Curve(path, ClipProperty.RotationZ, keys));
    }

    private static void Jump(AnimationClip clip, string path)
    {
        Show(clip, path);
        Rest(clip, path, 0.7f, position: false, scale: false);
        // Dips by 6 to gather, peaks at 45 and lands at 0.58; the scale keys share these times, so
        // the chest flattens in the dip and on landing and stretches in the air.
        clip.Add(Curve(path, ClipProperty.LocalPositionY, (0f, 0f), (0.12f, -6f), (0.35f, 45f), (0.58f, 0f), (0.7f, 0f)));
        clip.Add(Curve(path, ClipProperty.LocalScaleX, (0f, 1f), (0.12f, 1.1f), (0.35f, 0.95f), (0.58f, 1.08f), (0.7f, 1f)));
        clip.Add(Curve(path, ClipProperty.LocalScaleY, (0f, 1f), (0.12f, 0.9f), (0.35f, 1.06f), (0.58f, 0.92f), (0.7f, 1f)));
    }

    private static void Squash(AnimationClip clip, string path)
    {
        Show(clip, path);
        Rest(clip, path, 0.6f, scale: false);
        // Flattens to 1.12 by 0.88, overshoots the other way to 0.96 by 1.05, then settles,
        // without leaving its place.
        clip.Add(Curve(path, ClipProperty.LocalScaleX, (0f, 1f), (0.2f, 1.12f), (0.4f, 0.96f), (0.6f, 1f)));
        clip.Add(Curve(path, ClipProperty.LocalScaleY, (0f, 1f), (0.2f, 0.88f), (0.4f, 1.05f), (0.6f, 1f)));
    }

    private static void OpenIdle(AnimationClip clip, string path)
    {
        Show(clip, path);
        Rest(clip, path, 1f, scale: false);
        // Both axes swell together here, unlike the closed chest's idle, where they move against
        // each other.
        clip.Add(Curve(path, ClipProperty.LocalScaleX, (0f, 1f), (0.5f, 1.03f), (1f, 1f)));
        clip.Add(Curve(path, ClipProperty.LocalScaleY, (0f, 1f), (0.5f, 1.03f), (1f, 1f)));
    }

    // the lid rattles, then the chest bursts open
    private static void OpenFirst(AnimationClip clip, string closed, string open)
    {
        // Show can only hold one picture for a whole clip, so the swap is keyed by hand: closed
        // goes off and open comes on at the same 0.3, leaving neither a gap nor an overlap.
        foreach (var picture in Pictures)
        {
            if (picture == closed) clip.Add(new ClipCurve(picture, ClipProperty.Active, Keyframe.Step(0f, 1f), Keyframe.Step(0.3f, 0f)));
            else if (picture == open) clip.Add(new ClipCurve(picture, ClipProperty.Active, Keyframe.Step(0f, 0f), Keyframe.Step(0.3f, 1f)));
            else clip.Add(new ClipCurve(picture, ClipProperty.Active, Keyframe.Step(0f, 0f)));
        }
        // The rattle is back at 0 exactly when the closed picture disappears.
        clip.Add(Curve(closed, ClipProperty.RotationZ, (0f, 0f), (0.07f, 6f), (0.14f, -6f), (0.21f, 5f), (0.3f, 0f)));
        clip.Add(Curve(closed, ClipProperty.LocalPositionY, (0f, 0f), (0.3f, 0f)));
        PopOpen(clip, open, 0.3f, 0.7f);
    }

    // the open chest at rest, with a pop when it appears at 'from'
    private static void PopOpen(AnimationClip clip, string path, float from, float to)
    {
        clip.Add(Curve(path, ClipProperty.LocalPositionY, (0f, 0f), (to, 0f)));
        clip.Add(Curve(path, ClipProperty.RotationZ, (0f, 0f), (to, 0f)));
        // The second key holds scale 1 until the picture appears; without it the swelling would
        // start at 0, unseen, and the chest would appear already enlarged. With 0.3 and 0.7 the
        // peak of 1.2 falls at 0.42. The keys stay in time order only while 'to' is later than
        // from + 0.12.
        clip.Add(Curve(path, ClipProperty.LocalScaleX, (0f, 1f), (from, 1f), (from + 0.12f, 1.2f), (to, 1f)));
        clip.Add(Curve(path, ClipProperty.LocalScaleY, (0f, 1f), (from, 1f), (from + 0.12f, 1.2f), (to, 1f)));
    }

    private static void OpenItem(AnimationClip clip, string path)
    {
        Show(clip, path);
        Rest(clip, path, 0.35f, position: false, scale: false);
        // A short recoil: the chest sinks by 12 and flattens at 0.1, then returns to neutral at
        // 0.35, so the clip can be played again without a visible jump.
        clip.Add(Curve(path, ClipProperty.LocalPositionY, (0f, 0f), (0.1f, -12f), (0.35f, 0f)));
        clip.Add(Curve(path, ClipProperty.LocalScaleX, (0f, 1f), (0.1f, 1.12f), (0.35f, 1f)));
        clip.Add(Curve(path, ClipProperty.LocalScaleY, (0f, 1f), (0.1f, 0.9f), (0.35f, 1f)));
    }
}
