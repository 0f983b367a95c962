/*
 * Builds the in-game HUD in code: the header, the footer with its power-up buttons, the power-up
 * banner, the colour picker, the objective intro and the plain backdrop. A typical builder creates
 * a root rect under the given parent, adds the panel component, creates the child images and
 * labels, and hands them over in one Bind call before returning the component. Footer calls
 * PowerUps for its buttons, and ObjectiveIntro takes its state machine from IntroMachine.
 * Animation clips are registered under name constants owned by the panel classes, with automatic
 * play turned off, so the panels start them by name. The class holds only constants, so each call
 * makes a new, separate set of objects.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Items;

namespace Game.Gameplay;

/// <summary>Builds the HUD's bars and panels in place of authored templates.</summary>
internal static class HudLayout
{
    /// <summary>
    /// Passed as both the minimum and maximum anchor, this makes a rect's position an offset from
    /// its parent's middle and its size a fixed one.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Panel = new(0.12f, 0.16f, 0.32f, 0.92f);
    private static readonly Color Cream = new(1f, 0.96f, 0.86f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);

    public static GameplayHeaderBar Header(Transform root)
    {
        // Anchored along the parent's top edge with a top pivot: the width follows the parent, the
        // height is fixed at 420 and the bar hangs downwards.
        var rect = HudBuild.Rect("GameplayHeaderBar", root, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 420), new Vector2(0.5f, 1f));
        var t = rect.transform;
        var header = rect.gameObject.AddComponent<GameplayHeaderBar>();

        // Created with zero size because Stretch then fits it to the header. It is created first
        // so that the later siblings draw over it.
        var background = HudBuild.Image("Background", t, Vector2.Zero, Vector2.Zero, Panel);
        background.RectTransform.Stretch();
        ScreenArt.Picture(background, ScreenArt.HudHeader).Stretched();

        var movePanel = HudBuild.Image("MoveCountPanel", t, new Vector2(-390, 10), new Vector2(230, 230), new Color(0.22f, 0.3f, 0.6f));
        ScreenArt.Picture(movePanel, ScreenArt.MovesDisc);
        // the bar's end is nearer on a tall phone's narrower canvas
        movePanel.gameObject.AddComponent<WidthFit>().Shift = true;
        var moveCaption = HudBuild.Label("Caption", movePanel.transform, new Vector2(0, 80), new Vector2(220, 60), 40f, Cream);
        moveCaption.Text = "";
        var moveCount = HudBuild.Label("MoveCount", movePanel.transform, new Vector2(0, -15), new Vector2(220, 140), 120f, Color.White);

        var character = HudBuild.Rect("Character", t, Centre, Centre, new Vector2(-390, -170), Vector2.Zero);
        // Hidden as built; Bind receives the object, so the header can switch it on.
        character.gameObject.SetActive(false);

        var goalsRect = HudBuild.Rect("GoalPanel", t, Centre, Centre, new Vector2(130, 55), new Vector2(660, 220));
        var goals = goalsRect.gameObject.AddComponent<GoalPanel>();
        var goalsBack = HudBuild.Image("Back", goalsRect.transform, Vector2.Zero, new Vector2(660, 220), new Color(1f, 1f, 1f, 0.12f));
        ScreenArt.Frame(goalsBack, ScreenArt.HudInset, null, ScreenArt.InsetCorner, 50f);
        // The array length and the loop both follow GOAL_ELEMENTS, and GoalPanel receives the
        // elements in left-to-right order.
        var elements = new GoalElement[GoalPanel.GOAL_ELEMENTS];
        for (int i = 0; i < elements.Length; i++)
        {
            // A step of 160 leaves a gap of 10 between columns 150 wide: i = 0, 1, 2, 3 gives x =
            // -240, -80, 80, 240, centred in the 660 panel. A fifth column at 400 would lie beyond
            // the panel's half width of 330, so a larger GOAL_ELEMENTS needs a new step.
            var er = HudBuild.Rect("Goal" + i, goalsRect.transform, Centre, Centre, new Vector2(-240 + 160 * i, 0), new Vector2(150, 200));
            var icon = HudBuild.Image("Icon", er.transform, new Vector2(0, 30), new Vector2(110, 110), Color.White);
            icon.PreserveAspect = true;
            var count = HudBuild.Label("Count", er.transform, new Vector2(0, -65), new Vector2(150, 60), 52f, Color.White);
            // Shares the count label's spot at (0, -65), so only one of the two is meant to be
            // seen at a time; the tick therefore starts switched off.
            var check = HudBuild.Image("Check", er.transform, new Vector2(0, -65), new Vector2(64, 64), new Color(0.45f, 0.95f, 0.45f));
            check.Sprite = HudBuild.Tick;
            ScreenArt.Picture(check, ScreenArt.Check);
            check.gameObject.SetActive(false);
            elements[i] = er.gameObject.AddComponent<GoalElement>();
            elements[i].Bind(icon, count, check.gameObject);
        }
        var arrow = HudBuild.Rect("Arrow", goalsRect.transform, Centre, Centre, new Vector2(0, -110), new Vector2(10, 10));
        goals.Bind(elements, arrow);

        var scoreRect = HudBuild.Rect("ScorePanel", t, Centre, Centre, new Vector2(130, -130), new Vector2(640, 48));
        var score = scoreRect.gameObject.AddComponent<ScorePanel>();
        var barBack = HudBuild.Image("BarBack", scoreRect.transform, Vector2.Zero, new Vector2(640, 44), new Color(0.05f, 0.07f, 0.15f));
        ScreenArt.Picture(barBack, ScreenArt.ScoreBarBack).Stretched();
        var fill = HudBuild.Image("BarFill", scoreRect.transform, Vector2.Zero, new Vector2(632, 40), new Color(0.98f, 0.7f, 0.2f));
        ScreenArt.Picture(fill, ScreenArt.ScoreBarFill).Stretched();
        // Set after the art calls, so whatever they do to the image, it ends as a horizontal fill.
        // FillAmount 0 starts the bar empty, and the panel moves it through the reference given to
        // Bind.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        // The anchors are zero-sized markers at the two ends of the fill: half of its 632 width is
        // 316. Change them together with the fill's width, or positions worked out between them
        // will no longer match the bar.
        var left = HudBuild.Rect("LeftAnchor", scoreRect.transform, Centre, Centre, new Vector2(-316, 0), Vector2.Zero);
        var right = HudBuild.Rect("RightAnchor", scoreRect.transform, Centre, Centre, new Vector2(316, 0), Vector2.Zero);
        var stars = new StartElement[3];
        for (int i = 0; i < 3; i++)
        {
            // Starting places are measured from the left end: -316 + 200 * (i + 1) gives -116, 84
            // and 284 for the three stars, all short of the right end at 316.
            var star = HudBuild.Image("Star" + i, scoreRect.transform, new Vector2(-316 + 200 * (i + 1), 0), new Vector2(84, 84), new Color(0.42f, 0.44f, 0.52f));
            star.Sprite = HudBuild.Star;
            ScreenArt.Picture(star, ScreenArt.ScoreStarEmpty);
            // The lit star is a child of the empty one at the same size, so it covers it exactly
            // when switched on and follows it if the empty star is moved.
            var lit = HudBuild.Image("Lit", star.transform, Vector2.Zero, new Vector2(84, 84), Gold);
            lit.Sprite = HudBuild.Star;
            ScreenArt.Picture(lit, ScreenArt.ScoreStar);
            lit.gameObject.SetActive(false);
            stars[i] = new StartElement { _ropeStar = star.transform, _startObject = lit.gameObject };
        }
        score.Bind(fill, left.transform, right.transform, stars);

        // The starting height of 300 equals the first key of the drop-in clip, so the alarm does
        // not jump when that clip begins.
        var alarm = HudBuild.Image("RemainMoveAlarm", t, new Vector2(0, 300), new Vector2(760, 120), new Color(0.85f, 0.2f, 0.2f, 0.95f));
        ScreenArt.ButtonFrame(alarm, ScreenArt.ButtonRed);
        var alarmText = HudBuild.Label("Text", alarm.transform, Vector2.Zero, new Vector2(740, 100), 54f, Color.White);
        var alarmClips = alarm.gameObject.AddComponent<ClipPlayer>();
        alarmClips.PlayAutomatically = false;
        var dropIn = new AnimationClip(GameplayHeaderBar.ALARM_IN_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.LocalPositionY, (0f, 300f), (0.35f, -230f)));
        alarmClips.AddClip(dropIn);
        // Also makes the drop-in the player's default clip. It still waits for a Play call,
        // because automatic play is off.
        alarmClips.Clip = dropIn;
        // The waiting time is part of the out clip: it holds at -230 until 1.6 s, then rises to
        // 300 by 1.95 s. It starts where the drop-in ends, so the two can be played one after the
        // other without a jump.
        alarmClips.AddClip(new AnimationClip(GameplayHeaderBar.ALARM_OUT_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.LocalPositionY, (0f, -230f), (1.6f, -230f), (1.95f, 300f))));
        alarm.gameObject.SetActive(false);

        var headerClips = rect.gameObject.AddComponent<ClipPlayer>();
        headerClips.PlayAutomatically = false;
        // With 1.6 the swing runs through 1.6, -1.6, 0.96 and -0.48 and is back at 0 after 0.38 s,
        // so a finished shake leaves the bar level.
        headerClips.AddClip(Shake(GameplayHeaderBar.SHAKE_ANIMATION, 1.6f));

        // Comes last because it needs the finished children. The arguments are matched by position
        // and several are plain game objects, so a swapped pair would still compile.
        header.Bind(moveCount, score, goals, character.gameObject, background.gameObject, movePanel.gameObject, alarm.gameObject, alarmText);
        return header;
    }

    public static GameplayFooterBar Footer(Transform root)
    {
        // Anchored along the bottom edge with a bottom pivot. The vertical scale in the clips
        // below therefore squashes the bar towards the screen's edge and does not lift it off.
        var rect = HudBuild.Rect("GameplayFooterBar", root, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 230), new Vector2(0.5f, 0f));
        var footer = rect.gameObject.AddComponent<GameplayFooterBar>();
        var panel = HudBuild.Image("Background", rect.transform, Vector2.Zero, Vector2.Zero, Panel);
        panel.RectTransform.Stretch();
        ScreenArt.Picture(panel, ScreenArt.HudFooter).Stretched();
        var powerUps = PowerUps(panel.transform);
        footer.Bind(panel.gameObject, GameOptionPanel.Build(panel.transform, new Vector2(400, 0)), powerUps);
        // Gives the Alpha curves below one value that covers the bar and its children, so the
        // buttons fade together with the background.
        rect.gameObject.AddComponent<CanvasGroup>();
        var clips = rect.gameObject.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        clips.AddClip(new AnimationClip(GameplayFooterBar.DOWN_BAR_IN_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 0f), (0.25f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 0.6f), (0.25f, 1f))));
        // Active stays at 1 until 0.24 s and reaches 0 at 0.25 s, just as the alpha does, so the
        // bar is switched off only once it has faded. The in clip has no Active curve, so the
        // object must be switched on again before that clip is played.
        clips.AddClip(new AnimationClip(GameplayFooterBar.DOWN_BAR_OUT_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 1f), (0.25f, 0f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 1f), (0.25f, 0.6f)))
            .Add(ClipCurve.Linear("", ClipProperty.Active, (0f, 1f), (0.24f, 1f), (0.25f, 0f))));
        // The negative angle makes the footer swing first in the opposite direction to the header.
        clips.AddClip(Shake(GameplayFooterBar.SHAKE_ANIMATION, -1.6f));
        return footer;
    }

    // A short swing about the bar's pivot, dying away.
    private static AnimationClip Shake(string name, float degrees) => new AnimationClip(name)
        .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.06f, degrees), (0.14f, -degrees), (0.22f, degrees * 0.6f), (0.3f, -degrees * 0.3f), (0.38f, 0f)));

    /// <summary>The five power-up buttons in type order, left to right, with the lock picture and the highlight.</summary>
    public static PowerUpPanel PowerUps(Transform parent)
    {
        // Shifted left by 95, the 790 wide panel spans -490 to 300, which leaves the right side of
        // the footer to the option panel centred at 400.
        var rect = HudBuild.Rect("PowerUpPanel", parent, Centre, Centre, new Vector2(-95, 0), new Vector2(790, 200));
        var panel = rect.gameObject.AddComponent<PowerUpPanel>();
        // Created before the buttons, so it draws behind them while it is a child of the panel. It
        // is left switched on here; PowerUpPanel.Initialization hides it.
        var glow = HudBuild.Image("HighLightParticle", rect.transform, Vector2.Zero, new Vector2(250, 250), new Color(1f, 0.9f, 0.45f, 0.9f));
        glow.Sprite = LevelScreenKit.UiSprite("GlowRays") ?? HudBuild.Star;
        glow.gameObject.AddComponent<PowerUpHighlight>();
        // The index is the power-up type's number. PowerUpPanel looks buttons up with (int)type,
        // so the order here must follow the values of EPowerUpType.
        var bounds = new PowerUpBound?[5];
        var slotPicture = LevelScreenKit.UiSprite("PowerUpSlot");
        var badgePicture = LevelScreenKit.UiSprite("CountBadge");
        for (int i = 0; i < bounds.Length; i++)
        {
            // Five slots 150 wide, 160 apart: x = -320, -160, 0, 160, 320. A different number of
            // slots needs a different starting offset to stay centred.
            var slot = HudBuild.Button("PowerUp" + i, rect.transform, new Vector2(-320 + 160 * i, 0), new Vector2(150, 150), new Color(0.3f, 0.34f, 0.5f));
            // Relies on HudBuild.Button giving the button an Image as its target graphic; the cast
            // throws for another kind of graphic.
            var back = (Image)slot.TargetGraphic!;
            if (slotPicture != null)
            {
                // The colour turns white together with the sprite so that the picture shows
                // untinted. Without a picture the grey-blue colour given above remains as the
                // slot's look.
                back.Sprite = slotPicture;
                back.Color = Color.White;
            }
            // The icon catches the tap too, so a locked button (background off) still swallows it.
            var icon = HudBuild.Image("Icon", slot.transform, Vector2.Zero, new Vector2(112, 112), Color.White, raycast: true);
            icon.PreserveAspect = true;
            var badge = HudBuild.Image("CountBadge", slot.transform, new Vector2(50, -50), new Vector2(64, 64), new Color(0.86f, 0.3f, 0.25f));
            if (badgePicture != null)
            {
                badge.Sprite = badgePicture;
                badge.Color = Color.White;
            }
            else badge.Sprite = HudBuild.Disc(new Color(0.86f, 0.3f, 0.25f));
            var count = HudBuild.Label("Count", badge.transform, new Vector2(0, 2), new Vector2(60, 56), 40f, Color.White);
            var bound = slot.gameObject.AddComponent<PowerUpBound>();
            bound.Bind((EPowerUpType)i, slot, back, icon, count, badge.gameObject);
            bounds[i] = bound;
        }
        // The star stands in when there is no lock picture, so a locked button still shows an
        // icon.
        panel.Bind(bounds, LevelScreenKit.UiSprite("IconLock") ?? HudBuild.Star, glow.gameObject);
        return panel;
    }

    /// <summary>The banner over the board naming the selected power-up, sliding in from the left.</summary>
    public static PowerUpStatement Statement(Transform parent)
    {
        // Centred on the parent horizontally, so x = 0 is the resting place that the slide clips
        // end at and start from.
        var rect = HudBuild.Rect("PowerUpStatement", parent, Centre, Centre, new Vector2(0, 425), new Vector2(1000, 200));
        var statement = rect.gameObject.AddComponent<PowerUpStatement>();
        var back = HudBuild.Image("Back", rect.transform, Vector2.Zero, new Vector2(1000, 200), new Color(0.16f, 0.12f, 0.32f, 0.92f));
        ScreenArt.Frame(back, ScreenArt.HudInset, null, ScreenArt.InsetCorner, 60f);
        var picture = HudBuild.Image("Picture", rect.transform, new Vector2(380, 0), new Vector2(160, 160), Color.White);
        picture.PreserveAspect = true;
        var title = HudBuild.Label("Title", rect.transform, new Vector2(-90, 45), new Vector2(760, 80), 62f, Gold);
        var description = HudBuild.Label("Description", rect.transform, new Vector2(-90, -45), new Vector2(760, 80), 40f, Cream);
        // The maximum equals the size each label was created with, so text only shrinks: a long
        // translated title goes from 62 down to no less than 16, and a description from 40.
        title.ShrinkToFit = description.ShrinkToFit = true;
        title.MaxSize = 62f;
        description.MaxSize = 40f;
        title.MinSize = description.MinSize = 16f;
        var player = rect.gameObject.AddComponent<ClipPlayer>();
        player.PlayAutomatically = false;
        // Slides from -1100 to 0. At -1100 the right edge of the 1000 wide banner is at -600, so
        // it starts out of sight on a centred canvas up to 1200 wide.
        player.AddClip(new AnimationClip(PowerUpStatement.STATEMENT_IN_ANIMATION_KEY)
            .Add(ClipCurve.Linear("", ClipProperty.LocalPositionX, (0f, -1100f), (0.25f, 0f))));
        // Leaves on the right, not back to the left. PowerUpStatement.Hide uses this clip's length
        // as the delay before it switches the object off, so changing the last key also moves that
        // moment.
        player.AddClip(new AnimationClip(PowerUpStatement.STATEMENT_OUT_ANIMATION_KEY)
            .Add(ClipCurve.Linear("", ClipProperty.LocalPositionX, (0f, 0f), (0.25f, 1100f))));
        // Lets taps on the banner's back pass through to what lies below it.
        back.RaycastTarget = false;
        statement.Bind(picture, title, description, player);
        return statement;
    }

    public static ColorSelectionPanel ColorSelection(Transform parent)
    {
        // Follows the parent's width along the bottom edge, raised by 120, with a fixed height of
        // 240.
        var rect = HudBuild.Rect("ColorSelectionPanel", parent, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 120), new Vector2(0, 240), new Vector2(0.5f, 0f));
        var panel = rect.gameObject.AddComponent<ColorSelectionPanel>();
        var back = HudBuild.Image("Back", rect.transform, Vector2.Zero, new Vector2(1000, 220), Panel);
        ScreenArt.Frame(back, ScreenArt.PanelLeague, null, ScreenArt.PanelCorner, 90f);
        var buttons = new Button[5];
        // Buttons stand at x = -400, -235, -70, 95 and 260, clear of the cancel button at 420.
        // BeadColor is asked for 1 to 5, one more than the array index, so code that turns a
        // pressed index into a colour must keep that offset.
        for (int i = 0; i < buttons.Length; i++)
            buttons[i] = HudBuild.Button("Color" + i, rect.transform, new Vector2(-400 + 165 * i, 0), new Vector2(140, 140), HudBuild.BeadColor((uint)(i + 1)));
        var cancel = HudBuild.Button("Cancel", rect.transform, new Vector2(420, 0), new Vector2(120, 120), new Color(0.5f, 0.5f, 0.55f));
        ScreenArt.Picture((Image)cancel.TargetGraphic!, ScreenArt.Close);
        panel.Bind(buttons, cancel);
        rect.gameObject.AddComponent<CanvasGroup>();
        var clips = rect.gameObject.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        // Both clips end at FADE_LENGTH, so code that waits for a fade can use the same constant.
        // Only the in clip scales, and it sets 0.7 at its start, so the out clip has no scale to
        // restore.
        clips.AddClip(new AnimationClip(ColorSelectionPanel.FADE_IN_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 0f), (ColorSelectionPanel.FADE_LENGTH, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 0.7f), (ColorSelectionPanel.FADE_LENGTH, 1f))));
        clips.AddClip(new AnimationClip(ColorSelectionPanel.FADE_OUT_ANIMATION)
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 1f), (ColorSelectionPanel.FADE_LENGTH, 0f))));
        return panel;
    }

    public static ShowObjectivePanel ObjectiveIntro(Transform parent)
    {
        var rect = UIFactory.Create("ShowObjectivePanel", parent).Stretch();
        var intro = rect.gameObject.AddComponent<ShowObjectivePanel>();
        // The dimming image sits on the intro's root and not on a child, because the clips below
        // have an empty path and so act on the object that holds their player.
        var dim = rect.gameObject.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.55f);
        var board = HudBuild.Image("Board", rect.transform, new Vector2(0, 80), new Vector2(900, 620), new Color(0.98f, 0.93f, 0.8f));
        ScreenArt.Frame(board, ScreenArt.Panel, null, ScreenArt.PanelCorner, 120f);
        var ribbon = HudBuild.Image("Ribbon", board.transform, new Vector2(0, 300), new Vector2(760, 167), new Color(0.86f, 0.3f, 0.25f));
        ScreenArt.Picture(ribbon, ScreenArt.Ribbon);
        var title = HudBuild.Label("Title", ribbon.transform, new Vector2(0, 13), new Vector2(560, 100), 72f, Color.White);
        title.Text = "";
        var gridRect = HudBuild.Rect("Grid", board.transform, Centre, Centre, new Vector2(0, -40), new Vector2(820, 320));
        // Three cells of 200 with gaps of 20 take 640 of the 820 width. The grid is also passed to
        // Bind, so the panel can change the layout to suit the number of goals.
        var grid = gridRect.gameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200, 300);
        grid.Spacing = new Vector2(20, 0);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        var elements = new ObjectiveElement[GoalPanel.GOAL_ELEMENTS];
        for (int i = 0; i < elements.Length; i++)
        {
            var er = UIFactory.Create("Objective" + i, gridRect.transform);
            er.SizeDelta = new Vector2(200, 300);
            var icon = HudBuild.Image("Icon", er.transform, new Vector2(0, 40), new Vector2(170, 170), Color.White);
            icon.PreserveAspect = true;
            var count = HudBuild.Label("Count", er.transform, new Vector2(0, -100), new Vector2(200, 80), 72f, new Color(0.35f, 0.2f, 0.1f));
            elements[i] = er.gameObject.AddComponent<ObjectiveElement>();
            elements[i].Bind(icon, count);
            // Starts hidden; whatever fills the intro has to switch on the elements it uses.
            er.gameObject.SetActive(false);
        }
        // The dimming comes and goes with the intro's own clips; the board swims with its state machine.
        dim.Color = new Color(0f, 0f, 0f, 0f);
        var clips = rect.gameObject.AddComponent<ClipPlayer>();
        clips.PlayAutomatically = false;
        // ClampForever keeps the last value after the clip ends, so the dimming stays at 0.55
        // until the hide clip takes over from that same value.
        clips.AddClip(new AnimationClip(ShowObjectivePanel.BLACK_SCREEN_SHOW_ANIMATION_NAME) { Wrap = ClipWrap.ClampForever }
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 0f), (0.25f, 0.55f))));
        clips.AddClip(new AnimationClip(ShowObjectivePanel.BLACK_SCREEN_HIDE_ANIMATION_NAME) { Wrap = ClipWrap.ClampForever }
            .Add(ClipCurve.Linear("", ClipProperty.Alpha, (0f, 0.55f), (ShowObjectivePanel.BLACK_PANEL_LENGTH, 0f))));
        // Sits on the same object as the Animator because the clip events built in IntroMachine
        // name this component's methods.
        board.gameObject.AddComponent<ShowObjectiveAnimatorController>();
        var animator = board.gameObject.AddComponent<Animator>();
        animator.Controller = IntroMachine();
        intro.Bind(elements, grid, clips, animator);
        intro.TitleLabel = title;
        return intro;
    }

    // Idle (hidden) -> "Start" -> the goals swim in, and at the clip's end ask for their way out ->
    // "HidePanel" -> they swim out and the clip's end closes the intro.
    private static AnimatorController IntroMachine()
    {
        // The name given here is the starting state and must match a state added below.
        var machine = new AnimatorController("Idle")
            .AddParameter(ShowObjectivePanel.START_TRIGGER, AnimatorParameterType.Trigger)
            .AddParameter(ShowObjectivePanel.HIDE_TRIGGER, AnimatorParameterType.Trigger)
            .AddParameter(ShowObjectivePanel.FAST_SPEED_FLAG, AnimatorParameterType.Bool);
        // A constant scale of zero hides the board while its object stays active, so the Animator
        // keeps running and can react to the start trigger.
        machine.AddState("Idle", Scale("IntroIdle", (0f, 0f)));
        // Overshoots to 1.08 at 0.3 s, settles at 1 by 0.4 s and holds. The last key stretches the
        // clip to SWIM_LENGTH, so the event at that time falls on its end and the hold is the time
        // the player has to read the goals.
        var fishIn = Scale("ObjectiveFishIn", (0f, 0f), (0.3f, 1.08f), (0.4f, 1f), (ShowObjectivePanel.SWIM_LENGTH, 1f));
        fishIn.AddEvent(new ClipEvent(ShowObjectivePanel.SWIM_LENGTH, nameof(ShowObjectiveAnimatorController.ObjectiveFishOut)));
        // Starts at scale 1, where the swim-in ends, so the change of state shows no jump. It
        // finishes at 0 and stays clamped there.
        var fishOut = Scale("ObjectiveFishOut", (0f, 1f), (0.15f, 1.08f), (ShowObjectivePanel.LEAVE_LENGTH, 0f));
        fishOut.AddEvent(new ClipEvent(ShowObjectivePanel.LEAVE_LENGTH, nameof(ShowObjectiveAnimatorController.EndOfAnimation)));
        machine.AddState("FishIn", fishIn);
        machine.AddState("FishOut", fishOut);
        // Transitions are added after the states because the lookup by name needs the state to
        // exist already.
        machine.States["FishIn"].To(new AnimatorTransition("FishOut", new AnimatorCondition(ShowObjectivePanel.HIDE_TRIGGER, ConditionMode.If)));
        machine.States["Idle"].To(new AnimatorTransition("FishIn", new AnimatorCondition(ShowObjectivePanel.START_TRIGGER, ConditionMode.If)));
        return machine;
    }

    /// <summary>
    /// Gives both axes the same keys so the board keeps its proportions, and holds the last key so
    /// that a finished state does not spring back to another size.
    /// </summary>
    private static AnimationClip Scale(string name, params (float Time, float Value)[] keys) =>
        new AnimationClip(name) { Wrap = ClipWrap.ClampForever }
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, keys))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, keys));

    /// <summary>
    /// Fills the parent with one flat colour and takes no taps, so it does not block input. The
    /// Image is returned so that the caller can give it a picture.
    /// </summary>
    public static Image Background(Transform parent)
    {
        var rect = UIFactory.Create("GameplayBackground", parent).Stretch();
        var image = rect.gameObject.AddComponent<Image>();
        image.Color = new Color(0.42f, 0.66f, 0.86f);
        image.RaycastTarget = false;
        return image;
    }
}
