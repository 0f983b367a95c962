/*
 * Builds the object trees for several obstacle pieces in code, so that a pool can ask for one by
 * name. RegisterAll hands Templates a builder for each pool name and registers the particle
 * bursts, while Pools lists names with their counts. Each builder makes a root object under the
 * given parent, adds renderers, clips and the piece's component, then passes the child objects to
 * that component, which drives them from then on. Clips find their targets by child name, and
 * sorting orders decide what covers what, so names, orders and the sequence of Add calls belong
 * together. Colours and pictures that depend on the level are not set here.
 */
using System.Numerics;
using Engine;
using Game.Board;
using Kit = Game.Items.ItemTemplateKit;

namespace Game.Items;

/// <summary>
/// The templates of the spinner, snowman, swapper pig, pin box, ring tower and toasters, with their pooled
/// pictures and effects: built in code, registered by pool name, with their pool entries.
/// </summary>
public static class BehaviourTemplates
{
    public const string SPINNER6_POOL = "Spinner6Pieces";

    // The world size of a board cell; 2 by 2 pieces draw around the corner they stand at.
    private const float CellSize = 0.59f;

    /// <summary>
    /// Each name here also has a registration in RegisterAll, so a new entry needs a line in both
    /// places. The tower names at index 0, 1 and 2 stand for towers of 4, 5 and 6 rings, following
    /// the "rings minus 4" rule used below.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, int Count, bool Grows)> Pools =
    [
        (Generator.SPINNER4_POOL, 8, true),
        (Generator.SPINNER5_POOL, 8, true),
        (Generator.SNOWMAN_POOL, 10, true),
        (Generator.SWAPPER_PIG_POOL, 10, true),
        (Generator.PEPSI_BOX_POOL, 4, true),
        (Generator.HANOI_POOL, 4, true),
        (Hanoi.TOWER_POOL_NAMES[0], 2, true),
        (Hanoi.TOWER_POOL_NAMES[1], 2, true),
        (Hanoi.TOWER_POOL_NAMES[2], 2, true),
        (Generator.TOASTER_POOL, 6, true),
        (Generator.COLOR_TOASTER_POOL, 6, true),
        (Spinner.DESTROY_PARTICLE_NAMES[0], 4, true),
        (Spinner.DESTROY_PARTICLE_NAMES[1], 4, true),
        (Spinner.DESTROY_PARTICLE_NAMES[2], 2, true),
        (PepsiBox.PARTICLE_NAME, 8, true),
        (PepsiBox.BOWLING_ROD_POOL, 20, true),
        (Hanoi.HANOI_PARTICLE_NAME, 8, true),
    ];

    /// <summary>
    /// Passes builders and not finished objects. A lambda is used where a builder needs more than
    /// the parent, such as a piece count or a name, and the method itself is passed where the
    /// parent is enough.
    /// </summary>
    public static void RegisterAll()
    {
        Templates.Register(Generator.SPINNER4_POOL, p => BuildSpinner(p, Generator.SPINNER4_POOL, 4));
        Templates.Register(Generator.SPINNER5_POOL, p => BuildSpinner(p, Generator.SPINNER5_POOL, 5));
        Templates.Register(SPINNER6_POOL, p => BuildSpinner(p, SPINNER6_POOL, 6));
        Templates.Register(Generator.SNOWMAN_POOL, BuildSnowman);
        Templates.Register(Generator.SWAPPER_PIG_POOL, BuildSwapperPig);
        Templates.Register(Generator.PEPSI_BOX_POOL, BuildPepsiBox);
        Templates.Register(PepsiBox.BOWLING_ROD_POOL, BuildBowlingRod);
        Templates.Register(Generator.HANOI_POOL, BuildHanoi);
        // Ring counts start at 4, so the name index is the count minus 4: 4 rings take name 0 and
        // 6 rings take name 2. Raising MaxRings therefore needs another entry in TOWER_POOL_NAMES
        // and another row in All_COLORS.
        for (int rings = 4; rings <= Hanoi.MaxRings; rings++)
        {
            // The lambda captures this copy because a for loop has one variable shared by all its
            // turns. Capturing rings itself would make every builder that runs after the loop see
            // MaxRings + 1.
            int n = rings;
            Templates.Register(Hanoi.TOWER_POOL_NAMES[n - 4], p => BuildHanoiTower(p, n));
        }
        Templates.Register(Generator.TOASTER_POOL, p => BuildToaster<Toaster>(p, Generator.TOASTER_POOL));
        Templates.Register(Generator.COLOR_TOASTER_POOL, p => BuildToaster<ColorToaster>(p, Generator.COLOR_TOASTER_POOL));

        Kit.RegisterBurst(Spinner.DESTROY_PARTICLE_NAMES[0], "Spark", 12, 0.6f, 2.6f, 0.16f, Color.White, "StarParticle", 4);
        Kit.RegisterBurst(Spinner.DESTROY_PARTICLE_NAMES[1], "Spark", 15, 0.6f, 2.8f, 0.16f, Color.White, "StarParticle", 5);
        Kit.RegisterBurst(Spinner.DESTROY_PARTICLE_NAMES[2], "Spark", 18, 0.6f, 3f, 0.16f, Color.White, "StarParticle", 6);
        Kit.RegisterBurst(PepsiBox.PARTICLE_NAME, "Crumb", 12, 0.55f, 2.6f, 0.2f, new Color(0.85f, 0.6f, 0.35f, 1f), "Smoke", 3);
        Kit.RegisterBurst(Hanoi.HANOI_PARTICLE_NAME, "Spark", 10, 0.5f, 2.4f, 0.18f, new Color(1f, 0.9f, 0.6f, 1f), "Smoke", 2);
    }

    /// <summary>
    /// One builder serves all wheel sizes: the piece count picks the colours, the wedge pictures
    /// and the angle between wedges. The wheel clip turns the root, so dark slots and lit pieces
    /// turn along with it.
    /// </summary>
    private static GameObject BuildSpinner(Transform? parent, string name, int pieces)
    {
        var root = new GameObject(name, parent);
        var view = root.AddComponent<SpriteRenderer>();
        view.Sprite = Kit.Picture("SpinnerBase");
        // The lowest order of the wheel: the dark slots share 206 and the lit pieces start at 210,
        // so a lit piece covers its dark slot and both cover the base.
        view.SortingOrder = 205;
        var clips = Kit.FixedClips(root);
        // A lit piece sets the wheel turning once round.
        clips.AddClip(new AnimationClip(Spinner.SPINNER_ANIMATION_NAME)
            .Add(new ClipCurve("", ClipProperty.RotationZ, new Keyframe(0f, 0f), new Keyframe(0.55f, -360f))));
        var spinner = Kit.AddPiece<Spinner>(root, view, clips);
        var colors = Spinner.ColorsOf(pieces);
        // Turns the colour-to-slot rule of PieceOf round into a slot-to-colour table, so that the
        // loop below can go through the wheel by position. PieceOf has to give each colour its own
        // slot from 0 to pieces - 1: a shared slot would leave another at the default colour, and
        // a larger one would throw.
        var bySlot = new EColor[pieces];
        foreach (var color in colors) bySlot[Spinner.PieceOf(color, pieces)] = color;
        for (int i = 0; i < pieces; i++)
        {
            string wedge = $"SpinnerWedge{pieces}{bySlot[i]}";
            // Slots are spread evenly: with 4 pieces the turns are 0, -90, -180 and -270 degrees,
            // with 5 they are 72 degrees apart. The wedge pictures differ per piece count because
            // the angle they fill differs.
            float turn = -360f / pieces * i;
            // The dark slot stays; the lit piece shows over it.
            var dark = Kit.Drawer(root.transform, "Dark" + i, Kit.Picture(wedge), 206);
            dark.Color = new Color(0.32f, 0.3f, 0.36f, 1f);
            dark.transform.LocalRotation = turn;
            var piece = Kit.Drawer(root.transform, "Piece" + i, Kit.Picture(wedge), 210 + i);
            piece.transform.LocalRotation = turn;
            // Lit pieces start hidden, so a fresh wheel shows only dark slots. They are handed
            // over in slot order, which keeps the order of the AddPiece calls in step with the
            // slot numbers from PieceOf.
            piece.gameObject.SetActive(false);
            spinner.AddPiece(piece.gameObject);
        }
        var particle = new GameObject("PiecesParticle", root.transform);
        Kit.Burst(particle, "Spark", 320, 10, 0.45f, 1.8f, 0.16f, Color.White);
        particle.SetActive(false);
        spinner.PiecesParticle = particle;
        return root;
    }

    /// <summary>
    /// Body and head are separate renderers, so their pictures can change independently. No picture
    /// is given to either here; the head's order of 201 is fixed at build time.
    /// </summary>
    private static GameObject BuildSnowman(Transform? parent)
    {
        var root = new GameObject(Generator.SNOWMAN_POOL, parent);
        var view = root.AddComponent<SpriteRenderer>();
        var clips = Kit.FixedClips(root);
        var snowman = Kit.AddPiece<Snowman>(root, view, clips);
        snowman.HeadView = Kit.Drawer(root.transform, "Head", null, 201);
        return root;
    }

    /// <summary>
    /// Takes the falling clip set, where the spinner, snowman and toasters take the fixed one. The
    /// hop ends at 0.4 seconds with scale 1 and rotation 0, so the pig is left in its resting pose.
    /// </summary>
    private static GameObject BuildSwapperPig(Transform? parent)
    {
        var root = new GameObject(Generator.SWAPPER_PIG_POOL, parent);
        var view = root.AddComponent<SpriteRenderer>();
        var clips = Kit.FallingClips(root);
        // A hop that leaves the horizontal scale to the side the pig faces.
        clips.AddClip(new AnimationClip(SwapperPig.SWAPPER_PIG_ANIMATION_NAME)
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.08f, 0.82f), (0.2f, 1.12f), (0.32f, 0.95f), (0.4f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.1f, 8f), (0.22f, -8f), (0.34f, 3f), (0.4f, 0f))));
        var pig = Kit.AddPiece<SwapperPig>(root, view, clips);
        return root;
    }

    // The box stands at its bottom-right cell; its middle is half a cell up and to the left.
    private static readonly Vector3 BoxMiddle = new(-CellSize / 2f, CellSize / 2f, 0f);

    private static GameObject BuildPepsiBox(Transform? parent)
    {
        var root = new GameObject(Generator.PEPSI_BOX_POOL, parent);
        var main = root.AddComponent<SpriteRenderer>();
        var clips = Kit.Clips(root);
        var box = Kit.AddPiece<PepsiBox>(root, main, clips);
        // Everything visible hangs under this child and not under the root, so the shake scales
        // the box about its middle instead of about the corner cell. The clips below reach it by
        // the path "Box", so the name must stay the same in both places.
        var frame = new GameObject("Box", root.transform);
        frame.transform.LocalPosition = BoxMiddle;
        var body = Kit.Drawer(frame.transform, "Body", Kit.Picture("ColorPepsiBoxSprites_0"), 150, new Vector3(0f, -0.06f, 0f));
        // Back row first, so that pins nearer the front draw over those behind and go first.
        var rows = new (float Y, float[] X)[]
        {
            (0.16f, [-0.39f, -0.13f, 0.13f, 0.39f]),
            (0.06f, [-0.26f, 0f, 0.26f]),
            (-0.04f, [-0.13f, 0.13f]),
            (-0.14f, [0f]),
        };
        // Counts on across the rows, giving 4 + 3 + 2 + 1 = 10 pins: slots 0 to 3 are the back row
        // and slot 9 is the single front pin. Their orders run from 151 to 160, above the body at
        // 150 and below the lid at 170.
        int slot = 0;
        foreach (var (y, xs) in rows)
            foreach (var x in xs)
            {
                var pin = Kit.Drawer(frame.transform, "Pin" + slot, Kit.Picture("ColorPepsiBoxSprites_2"), 151 + slot, new Vector3(x, y, 0f));
                box.AddPinSlot(pin);
                slot++;
            }
        var lid = Kit.Drawer(frame.transform, "Lid", Kit.Picture("ColorPepsiBoxSprites_1"), 170, new Vector3(0f, -0.3f, 0f));
        for (int i = 0; i < 6; i++)
        {
            // The lights sit 33/192 apart, from -82/192 (about -0.43) to 83/192 (about 0.43),
            // which spreads them nearly evenly about the middle of the lid.
            var light = Kit.Drawer(frame.transform, "Light" + i, Kit.Picture("PinBoxLight"), 171, new Vector3((-82f + 33f * i) / 192f, -0.3f, 0f));
            // Fully transparent at rest; only the alpha curves of the score clip below bring a
            // light up, and they end at 0 again.
            light.Color = new Color(1f, 1f, 1f, 0f);
            box.AddHeaderLight(light);
        }
        // The lid lights run along the lid, one after another.
        var score = new AnimationClip(PepsiBox.SCORE_LIGHT_ANIMATION);
        for (int i = 0; i < 6; i++)
        {
            // The key at t holds the light dark until its turn; without it the alpha would climb
            // slowly from the start. Light 5 stays dark until 0.25, is full at 0.33 and is out at
            // 0.55.
            float t = 0.05f * i;
            score.Add(ClipCurve.Linear("Box/Light" + i, ClipProperty.Alpha, (0f, 0f), (t, 0f), (t + 0.08f, 1f), (t + 0.3f, 0f)));
        }
        clips.AddClip(score);
        // Width and height move against each other, 1.05 with 0.95 and then 0.97 with 1.03, so the
        // box seems to squash and stretch. Both return to 1 at 0.26, leaving no lasting change of
        // size.
        clips.AddClip(new AnimationClip(PepsiBox.SHAKE_ANIMATION)
            .Add(ClipCurve.Linear("Box", ClipProperty.LocalScaleX, (0f, 1f), (0.06f, 1.05f), (0.16f, 0.97f), (0.26f, 1f)))
            .Add(ClipCurve.Linear("Box", ClipProperty.LocalScaleY, (0f, 1f), (0.06f, 0.95f), (0.16f, 1.03f), (0.26f, 1f))));
        // Each curve runs from time 0 to 1 and is 0 at both ends, with swings that change sign and
        // shrink, so a shake that follows one to its end stops where it began.
        box.ShakeAnimationCurves =
        [
            new Curve(new Keyframe(0f, 0f), new Keyframe(0.15f, 1f), new Keyframe(0.35f, -0.7f), new Keyframe(0.55f, 0.4f), new Keyframe(0.8f, -0.15f), new Keyframe(1f, 0f)),
            new Curve(new Keyframe(0f, 0f), new Keyframe(0.2f, -0.8f), new Keyframe(0.45f, 0.5f), new Keyframe(0.7f, -0.2f), new Keyframe(1f, 0f)),
            new Curve(new Keyframe(0f, 0f), new Keyframe(0.25f, 0.6f), new Keyframe(0.6f, -0.3f), new Keyframe(1f, 0f)),
        ];
        box.Header = lid;
        box.Body = body;
        return root;
    }

    private static GameObject BuildBowlingRod(Transform? parent)
    {
        var root = new GameObject(PepsiBox.BOWLING_ROD_POOL, parent);
        root.AddComponent<SpriteRenderer>().SortingOrder = 330;
        var rod = root.AddComponent<BowlingRod>();
        // Every topple leans back, tips over and swings past; the box's last pin falls the farthest.
        rod.RotationCurve =
        [
            new Curve(new Keyframe(0f, 0f), new Keyframe(0.25f, 0.2f), new Keyframe(0.7f, -1.1f), new Keyframe(1.2f, -1.6f)),
            new Curve(new Keyframe(0f, 0f), new Keyframe(0.2f, 0.12f), new Keyframe(0.6f, -0.9f), new Keyframe(1.1f, -1.3f), new Keyframe(1.6f, -1.5f)),
            new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, -1f), new Keyframe(1.2f, -2.2f)),
        ];
        // A short rise to 0.3 comes first, then a drop through -1.6 at time 1 to -3 at 1.6.
        rod.PositionCurve = new Curve(new Keyframe(0f, 0f), new Keyframe(0.3f, 0.3f), new Keyframe(1f, -1.6f), new Keyframe(1.6f, -3f));
        rod.MoveSpeed = 1.6f;
        rod.DestroyTime = 1.2f;
        // Returned switched off, so a freshly built pin stays unseen until whoever takes it
        // activates it.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Holds only the piece on the board, with a renderer that gets no picture here. The rod and
    /// rings come from the separate tower templates, one for each ring count.
    /// </summary>
    private static GameObject BuildHanoi(Transform? parent)
    {
        var root = new GameObject(Generator.HANOI_POOL, parent);
        root.AddComponent<SpriteRenderer>();
        var clips = Kit.Clips(root);
        var hanoi = root.AddComponent<Hanoi>();
        hanoi.Animation = clips;
        return root;
    }

    private static readonly EColor[] RingColors = [EColor.Red, EColor.Orange, EColor.Yellow, EColor.Green, EColor.Blue, EColor.Purple];

    // The tower is set up while its piece stands at the top-left cell, so it draws half a cell down and to the right of it.
    private static GameObject BuildHanoiTower(Transform? parent, int rings)
    {
        var root = new GameObject(Hanoi.TOWER_POOL_NAMES[rings - 4], parent);
        // Drawn a little larger than the pictures, so that the tower fills its four cells.
        const float scale = 1.3f;
        root.transform.LocalScale = new Vector3(scale, scale, 1f);
        var tower = root.AddComponent<HanoiTower>();
        // Divided by the scale because the root multiplies its children's positions: 0.295 / 1.3
        // is about 0.227, which lands at 0.295 again. The offsets added to it below are not
        // divided, so they grow with the tower.
        var middle = new Vector3(CellSize / 2f, -CellSize / 2f, 0f) / scale;
        var rod = Kit.Drawer(root.transform, "Rod", Kit.Picture("HanoiRod"), 300, middle + new Vector3(0f, -0.42f, 0f));
        tower.Rod = rod;
        for (int i = 0; i < rings; i++)
        {
            var color = Hanoi.All_COLORS[rings - 4, i];
            // Ring 0 is the top one. With 4 rings it gets level 3 and sits 0.345 above ring 3,
            // which is at level 0 at the bottom; rings are thus added from top to bottom.
            int level = rings - 1 - i;
            var ring = new GameObject("Ring" + i, root.transform);
            ring.transform.LocalPosition = middle + new Vector3(0f, -0.31f + level * 0.115f, 0f);
            var front = ring.AddComponent<SpriteRenderer>();
            front.Sprite = Kit.Picture($"Ring{color}Front");
            // The back half is a child of the ring, so it moves and scales with the front when the
            // ring jumps or flies.
            var back = new GameObject("Back", ring.transform).AddComponent<SpriteRenderer>();
            back.Sprite = Kit.Picture($"Ring{color}Back");
            var clips = Kit.Clips(ring);
            // Taken off the rod: the ring jumps a little before it flies.
            var pop = new AnimationClip("Ring" + color + "Hit")
                .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 1f), (0.1f, 1.2f), (0.25f, 1f)))
                .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.1f, 1.25f), (0.25f, 1f)));
            clips.AddClip(pop);
            // The clip's name depends on the ring's colour; setting it as the default clip too
            // lets it be reached without knowing that colour.
            clips.Clip = pop;
            tower.AddRing(ring);
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Shared by both toaster kinds; T decides which component is added, and the extra lower view
    /// is made only when that component is a ColorToaster.
    /// </summary>
    private static GameObject BuildToaster<T>(Transform? parent, string name) where T : Toaster, new()
    {
        var root = new GameObject(name, parent);
        var view = root.AddComponent<SpriteRenderer>();
        view.Sprite = Kit.Picture("ToasterSprites_0");
        var clips = Kit.FixedClips(root);
        clips.AddClip(new AnimationClip(Toaster.TOASTER_CLIP_NAME)
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 1f), (0.08f, 1.1f), (0.2f, 0.95f), (0.3f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.08f, 0.86f), (0.2f, 1.06f), (0.3f, 1f))));
        var toaster = Kit.AddPiece<T>(root, view, clips);
        // The toast pops up out of the slot, hangs a moment and is launched from up there.
        var toast = Kit.Drawer(root.transform, "Toast", Kit.Picture("Toast"), 95, new Vector3(0f, 0.28f, 0f));
        toast.transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        // The toast has a clip player of its own, so its pop-up runs apart from the toaster's
        // squash. That clip sets the height itself, from 0.02 up to 0.42 and back to 0.36,
        // replacing the 0.28 given above while it plays.
        var toastClips = Kit.Clips(toast.gameObject);
        toastClips.AddClip(new AnimationClip(Toaster.TOAST_ANIMATION_NAME)
            .Add(ClipCurve.Linear("", ClipProperty.LocalPositionY, (0f, 0.02f), (0.2f, 0.42f), (0.5f, 0.36f)))
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.2f, 10f), (0.5f, 0f))));
        toast.gameObject.SetActive(false);
        // At order 101 this view covers the toast at 95, so the toast rises from behind it. It is
        // created without a picture.
        if (toaster is ColorToaster colored) colored.LowerView = Kit.Drawer(root.transform, "Lower", null, 101);
        toaster.ToastPosition = toast.gameObject;
        toaster.ToastAnimation = toastClips;
        toaster.ToastSprite = Kit.Picture("Toast");
        return root;
    }
}
