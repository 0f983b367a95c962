/*
 * Builds in code the object trees of two tournament screens and registers the factories of four.
 * Each Build here makes a stretched root that holds just the screen component; the children come
 * later, when Initialization finds its button field still null and calls BuildTemplate. For the
 * team board, BuildTemplate fills the fields that the rest of the class reads, and
 * FindTemplateParts makes the tabs and reward section of a cloned board again by looking up the
 * same object names. The start notice takes its frame from BuildNotice and adds a waving flag to
 * it.
 */
using System.Numerics;
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Profile;

namespace Game.Social;

// The board's template: box, title, timer, the flag, the reward section, the claim and the two tabs.
public partial class TeamTournamentScreen
{
    /// <summary>
    /// Sets both the number of tabs and their order: index 0 is the teams and index 1 the team
    /// mates, which OnSuccess relies on when it fills and sizes _tabs[0] and _tabs[1].
    /// </summary>
    private static readonly string[] TabTerms = ["Teams", "TeamMates"];

    private void BuildTemplate()
    {
        var rect = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rect.Stretch();
        var box = LevelScreenKit.Box(transform, "Box", new Vector2(0, -20), new Vector2(980, 1640));
        _animationScreen = LevelScreenKit.Clips(gameObject, "Box", "Open", NAME_ANIMATION, 0.2f);
        LevelScreenKit.Ribbon(box.transform, new Vector2(0, 790), new Color(0.4f, 0.6f, 0.95f), out var title, 70f, withLeagueLook: false)
            .gameObject.SetActive(true);
        title.gameObject.AddComponent<TermLabel>().Key = "TeamTournament";
        // Initialization tests this field to decide whether to build, so if it stayed unset a
        // second Initialization would add another box.
        _closeButton = LevelScreenKit.CloseButton(box.transform, "CloseButton", new Vector2(430, 770), withLeagueLook: false);

        var timerBack = UIFactory.Add<Image>("Timer", box.transform, new Vector2(0, 640), new Vector2(380, 80));
        timerBack.Color = new Color(0.2f, 0.12f, 0.3f, 0.85f);
        timerBack.RaycastTarget = false;
        _timeLable = LevelScreenKit.Text(timerBack.transform, "TimeText", new Vector2(0, 2), new Vector2(360, 70), 46f, Color.White);

        var flag = LevelScreenKit.Picture(box.transform, "TourSection", new Vector2(0, 470), new Vector2(220, 220), "IconTrophy", LevelScreenKit.Gold);
        _flageAnimation = flag.gameObject.AddComponent<ClipPlayer>();
        // Kept from starting by itself, because PlayFlag starts the clip on each entry after a
        // short wait. The swing goes from 0 to 10 at 0.3, to -10 at 0.6 and back to 0 at 0.9, so
        // it ends where it began.
        _flageAnimation.PlayAutomatically = false;
        var wave = new AnimationClip("FlagTournament")
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.3f, 10f), (0.6f, -10f), (0.9f, 0f)));
        _flageAnimation.AddClip(wave);
        _flageAnimation.Clip = wave;

        // Has the same centre as the flag, (0, 470), so the two are alternatives: ResetBoard shows
        // one and hides the other when the state is Running or Done.
        var reward = LevelScreenKit.Inset(box.transform, "RewardSection", new Vector2(0, 470), new Vector2(880, 240), withLeagueLook: false);
        var place = LevelScreenKit.Text(reward.transform, "Place", new Vector2(250, 0), new Vector2(260, 110), 80f, LevelScreenKit.Purple);
        var picture = BoardText.Picture(reward.transform, "RewardImage", new Vector2(-80, 0), new Vector2(150, 150));
        var amount = LevelScreenKit.Text(reward.transform, "Reward", new Vector2(-260, 0), new Vector2(200, 100), 64f, LevelScreenKit.Ink);
        // The object names used above are also lookup keys. FindTemplateParts searches for
        // RewardSection, RewardImage, Reward and Place, so a rename has to be made in both
        // methods.
        _rewardSection = new TournamentRewardSection(reward.gameObject, picture, amount, place);
        reward.gameObject.SetActive(false);

        var claim = UIFactory.Create("ClaimSection", box.transform);
        claim.AnchoredPosition = new Vector2(0, 295);
        _claimSection = claim.gameObject;
        _claimButton = LevelScreenKit.Button(claim.transform, "ClaimButton", Vector2.Zero, new Vector2(420, 110), LevelScreenKit.Green, "");
        _claimButton.GetComponentInChildren<Label>(true)!.gameObject.AddComponent<TermLabel>().Key = "GetAward";
        _claimSection.SetActive(false);

        _tabs = new Tab[TabTerms.Length];
        for (int i = 0; i < TabTerms.Length; i++)
        {
            // The first tab is on the right: x is 200 - 0 * 400 = 200 for index 0 and 200 - 1 *
            // 400 = -200 for index 1. A third term would be centred at -600, beyond the edge of
            // the 980-wide box.
            var button = UIFactory.Add<Image>("TabButton" + i, box.transform, new Vector2(200 - i * 400, 180), new Vector2(380, 110));
            button.Color = Color.Clear;
            var b = button.gameObject.AddComponent<Button>();
            b.TargetGraphic = button;
            // Both looks cover the button at the same size and with the same caption. Their images
            // ignore raycasts, so the transparent button image stays the click target.
            TabLook(button.transform, "Selected", LevelScreenKit.Gold, ScreenArt.ButtonOrange, TabTerms[i]);
            TabLook(button.transform, "UnSelected", new Color(0.3f, 0.45f, 0.75f), ScreenArt.ButtonBlue, TabTerms[i]);
            var page = UIFactory.Add<Image>("TabBase" + i, box.transform, new Vector2(0, -335), new Vector2(920, 910));
            page.Color = Color.Clear;
            page.gameObject.AddComponent<RectMask>();
            var scroll = page.gameObject.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            scroll.MovementType = MovementType.Clamped;
            var content = UIFactory.Create("Content", page.transform);
            // Anchored across the page's top edge with the pivot at the top, so when OnSuccess
            // sets the height the content grows downwards and the first row stays at the top.
            content.Set(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
            scroll.Content = content;
            scroll.Viewport = page.RectTransform;
            _tabs[i] = new Tab(button.transform, page.gameObject, content);
            _tabs[i].SetTabActivation(i == 0);
        }

        var spinner = LevelScreenKit.Picture(box.transform, "Loading", new Vector2(0, -300), new Vector2(170, 170), "IconStar", LevelScreenKit.Gold);
        var clips = spinner.gameObject.AddComponent<ClipPlayer>();
        // A full turn from 0 to -360 ends at the angle it started from, so the loop repeats
        // without a visible jump.
        var rotate = new AnimationClip("Rotate") { Wrap = ClipWrap.Loop }.Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (1f, -360f)));
        clips.AddClip(rotate);
        clips.Clip = rotate;
        _loadingCircle = spinner.gameObject;
        _loadingCircle.SetActive(false);
    }

    // The tabs and the reward section are values over the template's objects, found again by name.
    private void FindTemplateParts()
    {
        // No box means the copied screen had not built its template yet; the fields are left alone
        // and Initialization builds everything.
        var box = transform.Find("Box");
        if (box == null) return;
        var tabs = new List<Tab>();
        for (int i = 0; i < TabTerms.Length; i++)
        {
            var button = box.Find("TabButton" + i);
            var page = box.Find("TabBase" + i);
            // A tab counts only when its button, page and content are all found. Otherwise it is
            // left out, so the array can be shorter than TabTerms and code that uses _tabs has to
            // check its length.
            if (button == null || page?.Find("Content")?.gameObject.GetComponent<RectTransform>() is not { } content) continue;
            tabs.Add(new Tab(button, page.gameObject, content));
        }
        _tabs = tabs.ToArray();
        var reward = box.Find("RewardSection");
        // Children that are not found are passed as null, which the section accepts. The new value
        // has no localize service until Initialization hands it one through Init.
        if (reward != null)
            _rewardSection = new TournamentRewardSection(reward.gameObject, reward.Find("RewardImage")?.gameObject.GetComponent<Image>(),
                reward.Find("Reward")?.gameObject.GetComponent<Label>(), reward.Find("Place")?.gameObject.GetComponent<Label>());
    }

    private static void TabLook(Transform parent, string name, Color color, string art, string term)
    {
        var image = UIFactory.Add<Image>(name, parent, Vector2.Zero, new Vector2(380, 110));
        image.Color = color;
        image.RaycastTarget = false;
        ScreenArt.ButtonFrame(image, art);
        var caption = LevelScreenKit.Text(image.transform, "Caption", new Vector2(0, 6), new Vector2(320, 80), 52f, Color.White);
        caption.gameObject.AddComponent<TermLabel>().Key = term;
    }

    public static GameObject Build(Transform? parent)
    {
        var rt = UIFactory.Create(SCREEN_NAME, parent).Stretch();
        rt.gameObject.AddComponent<TeamTournamentScreen>();
        return rt.gameObject;
    }
}

/// <summary>The one-button notice with a waving flag that a team tournament has started.</summary>
public class StartTeamTournamentScreen : TournamentNoticeScreen
{
    public const string SCREEN_NAME = "StartTeamTournamentScreen";
    public const string FLAG_CLIP = "FlagTournament";

    private ClipPlayer? _flagAnimtion;

    protected override string ScreenName => SCREEN_NAME;

    public ClipPlayer? Flag => _flagAnimtion;

    public override void Initialization()
    {
        // The button also marks that the template exists. BuildNotice has to set it, since
        // BuildTemplate reads it straight afterwards to add the caption key.
        if (_continueButton == null) BuildTemplate();
        ResolveServices();
        if (_continueButton == null) CLog.Warning("MoreButton is null", gameObject, "TeamTournament");
        else _continueButton.OnClick.AddListener(() => _ = OnClickContinue());
        if (_flagAnimtion?[FLAG_CLIP] is { } state) state.Layer = 3;
    }

    public override Task OnEnter()
    {
        if (_continueButton != null) _continueButton.Interactable = true;
        // Not awaited, so entering the screen completes at once and the flag starts after its own
        // wait.
        _ = PlayFlag();
        return Task.CompletedTask;
    }

    private async Task PlayFlag()
    {
        await LevelScreenKit.Wait(0.2f);
        _flagAnimtion?.Play(FLAG_CLIP);
    }

    private void BuildTemplate()
    {
        var flag = BuildNotice(new Color(0.4f, 0.6f, 0.95f), "TeamTournament", "Flag", "IconTrophy", out _, out var context);
        _flagAnimtion = flag.gameObject.AddComponent<ClipPlayer>();
        _flagAnimtion.PlayAutomatically = false;
        // The scale rises from 0.6 to 1.1 at 0.3 and settles at 1 at 0.5, while the swing runs on
        // to 0.9, so the flag is still waving once its size is final.
        _flagAnimtion.AddClip(new AnimationClip(FLAG_CLIP)
            .Add(ClipCurve.Linear("", ClipProperty.RotationZ, (0f, 0f), (0.3f, 12f), (0.6f, -12f), (0.9f, 0f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0f, 0.6f), (0.3f, 1.1f), (0.5f, 1f)))
            .Add(ClipCurve.Linear("", ClipProperty.LocalScaleY, (0f, 0.6f), (0.3f, 1.1f), (0.5f, 1f))));
        context.gameObject.AddComponent<TermLabel>().Key = "StartTeamTournament";
        _continueButton!.GetComponentInChildren<Label>(true)!.gameObject.AddComponent<TermLabel>().Key = "Continue";
    }

    public static GameObject Build(Transform? parent)
    {
        var rt = UIFactory.Create(SCREEN_NAME, parent).Stretch();
        rt.gameObject.AddComponent<StartTeamTournamentScreen>();
        return rt.gameObject;
    }
}

/// <summary>Registers the four tournament screens' templates under their keys.</summary>
public static class TournamentScreens
{
    public static void RegisterTemplates()
    {
        // Hands over the Build methods themselves, not finished objects. The team board closes
        // itself by the same SCREEN_NAME constant, so the key and that name must stay equal.
        Engine.Templates.Register(StartStarTournamentScreen.SCREEN_NAME, StartStarTournamentScreen.Build);
        Engine.Templates.Register(StarTournamentScreen.SCREEN_NAME, StarTournamentScreen.Build);
        Engine.Templates.Register(StartTeamTournamentScreen.SCREEN_NAME, StartTeamTournamentScreen.Build);
        Engine.Templates.Register(TeamTournamentScreen.SCREEN_NAME, TeamTournamentScreen.Build);
    }
}
