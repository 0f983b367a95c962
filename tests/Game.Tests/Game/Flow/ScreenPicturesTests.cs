/*
 * Opens screens in a running game and checks what they draw: that the pictures they name exist,
 * that the right one is shown and that no plain rectangle stands in for one. StartLevel or a bare
 * GameFixture sets the scene, Open brings up a screen by key, and AssertNamedPicturesShip reads
 * its components while FlatShapes reads the recorded draw commands. The host must therefore step
 * after a change and before FlatShapes is called. Further tests measure text against its box,
 * follow fades over time and check captions by language.
 */
using Engine;
using Game.Framework;
using Game.Gameplay;
using Game.Items;
using Game.Profile;

namespace Game.Tests.GameFlow;

/// <summary>
/// The screens around a level, the HUD and the home stand-in against the shipped pictures: every picture
/// they name ships, and nothing of theirs is drawn as a flat shape where a picture belongs.
/// </summary>
[Collection(nameof(ScreenPicturesTests))]
public sealed class ScreenPicturesTests
{
    /// <summary>
    /// Walks up the parents from the component's own transform, so a component on the root itself
    /// counts as under it.
    /// </summary>
    private static bool Under(Component c, Transform root)
    {
        for (var t = c.transform; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    // A flat quad that covers the whole canvas is a dim or a backdrop, not a placeholder.
    private static List<string> FlatShapes(GameFixture fx, Transform root)
    {
        var flat = new List<string>();
        foreach (var c in fx.Host.Recorder.Commands)
        {
            // Skips whatever is not a plain rectangle, is practically transparent, or does not
            // come from a component below this root; the recorder holds the commands of the whole
            // scene.
            if (c.Kind != DrawKind.Rect || c.Color.a < 0.01f || c.Source is not Component source || !Under(source, root)) continue;
            // Both sides must reach the canvas size: a 1080 by 200 bar is still reported as a flat
            // shape.
            if (c.LocalRect.Width >= 1080f && c.LocalRect.Height >= 1920f) continue;
            flat.Add(c.ObjectName);
        }
        return flat;
    }

    /// <summary>
    /// Checks every ArtImage below the root, hidden ones included, and expects the active ones to
    /// be in the league look exactly when league is true.
    /// </summary>
    private static void AssertNamedPicturesShip(Transform root, bool league)
    {
        var arts = root.gameObject.GetComponentsInChildren<ArtImage>(true);
        // Without this, a root with no ArtImage would pass the loop below untested.
        Assert.NotEmpty(arts);
        foreach (var art in arts)
        {
            Assert.True(ScreenArt.Get(art.Bundle, art.Name) != null, $"{art.gameObject.Name} names {art.Name}, which does not ship");
            // The league picture is optional, but once named it must exist even when the normal
            // look is on show.
            if (art.LeagueName != null)
                Assert.True(ScreenArt.Get(art.Bundle, art.LeagueName) != null, $"{art.gameObject.Name} names {art.LeagueName}, which does not ship");
            // Hidden images only need names that ship; what they show at the moment is not
            // compared.
            if (art.gameObject.ActiveInHierarchy)
            {
                Assert.True(league == art.IsLeague, $"{art.gameObject.Name} shows the wrong look");
                var shown = art.GetComponent<Image>()!.Sprite?.Name;
                // Compares the sprite really set on the Image with the name wanted, which catches
                // a look that changed without its sprite.
                Assert.True(art.WantedName == shown, $"{art.gameObject.Name} shows {shown} for {art.WantedName}");
            }
        }
    }

    /// <summary>
    /// Returns a fixture with level 1 running, which the caller must dispose.
    /// </summary>
    private static GameFixture StartLevel(bool league)
    {
        var fx = new GameFixture();
        var hud = fx.Parts.Screens.HUD;
        fx.Game.StartLoadingLevel(1);
        // Waits for the goal intro to go as well as for the input lock, so the intro cannot cover
        // or mix with what a test opens next.
        Assert.True(fx.WaitFor(() => !hud.IsInputLock && !hud.ObjectiveIntro!.gameObject.ActiveSelf));
        // the player stands past the last level once the level is running
        if (league) ((PlayerProfile)CServiceLocator.Resolve<IPlayerProfile>()!).SetCurrentLevel(fx.Level.MaxGameLevel + 1);
        return fx;
    }

    /// <summary>
    /// Shows the screen on the screen canvas and steps the game until the task is done, since
    /// nothing else advances it; the caller casts the result to the type it expects.
    /// </summary>
    private static FUIElement Open(GameFixture fx, string key)
    {
        var task = fx.Parts.Screens.Manager.ShowAsync(key, CanvasParent.ScreenCanvas, false, true, null);
        Assert.True(fx.WaitFor(() => task.IsCompleted));
        return task.Result!;
    }

    [Theory]
    [InlineData(LevelCompletedScreen.SCREEN_NAME, false)]
    [InlineData(LevelCompletedScreen.SCREEN_NAME, true)]
    [InlineData(TryAgainScreen.SCREEN_NAME, false)]
    [InlineData(TryAgainScreen.SCREEN_NAME, true)]
    [InlineData(QuitInGameScreen.SCREEN_NAME, false)]
    [InlineData(QuitInGameScreen.SCREEN_NAME, true)]
    [InlineData(OutOfMoveScreen.NAME_SCREEN, false)]
    [InlineData(PlayScreen.SCREEN_NAME, false)]
    [InlineData(BuyPowerUpScreen.SCREEN_NAME, false)]
    [InlineData(NewPowerupScreen.SCREEN_NAME, false)]
    [InlineData(OutOfLivesScreen.SCREEN_OUT_OF_LIVE_GAMEPLAY, false)]
    public void A_screen_around_a_level_shows_its_pictures_in_its_look(string key, bool league)
    {
        using var fx = StartLevel(league);
        var screen = Open(fx, key);
        // the level-completed screen shows its stars and buttons only after a while
        fx.Host.RunFor(2f);
        fx.Host.Step();

        // The step just before gives the recorder a frame of the settled screen, which the
        // flat-shape check below depends on.
        AssertNamedPicturesShip(screen.transform, league);
        // Joining the names makes a failure list every offending object, where a count would not.
        Assert.Equal("", string.Join(",", FlatShapes(fx, screen.transform)));
    }

    [Theory]
    [InlineData(LevelCompletedScreen.SCREEN_NAME)]
    [InlineData(TryAgainScreen.SCREEN_NAME)]
    [InlineData(QuitInGameScreen.SCREEN_NAME)]
    [InlineData(OutOfMoveScreen.NAME_SCREEN)]
    [InlineData(PlayScreen.SCREEN_NAME)]
    public void In_English_a_screen_around_a_level_has_no_Persian_caption(string key)
    {
        using var fx = StartLevel(false);
        ((LocalizeDetect)CServiceLocator.Resolve<ILocalizeDetect>()!).SetCurrentLanguage(LanguageType.English);
        // Opened after the language change, so this covers captions set on opening and not a
        // switch under an open screen.
        var screen = Open(fx, key);
        fx.Host.RunFor(2f);
        // Hidden labels are included, so a caption that appears later is checked too; empty ones
        // carry no language.
        var shown = screen.GetComponentsInChildren<Label>(true).Where(l => l.Text.Length > 0).ToList();
        Assert.NotEmpty(shown);
        // The two ranges hold the Arabic letters and their joined presentation forms, so shaped
        // text is caught as well as raw text. "and" binds tighter than "or", which keeps them as
        // two separate ranges.
        Assert.All(shown, l => Assert.False(l.Text.Any(c => c is >= '\u0600' and <= '\u06FF' or >= '\uFB50' and <= '\uFEFF'), $"{l.gameObject.Name}: {l.Text}"));
        // The absence of Persian would also hold for wrong English, so one known caption per
        // screen must be present; the default arm serves the level-completed screen.
        Assert.Contains(shown, l => l.Text == CServiceLocator.Resolve<ILocalizeDetect>()!.GetTermTranslation(key switch
        {
            PlayScreen.SCREEN_NAME => "GoToPlay",
            TryAgainScreen.SCREEN_NAME => "RetryLevel",
            QuitInGameScreen.SCREEN_NAME => "QuitGame",
            OutOfMoveScreen.NAME_SCREEN => "EndGame",
            _ => "Continue",
        }));
    }

    [Fact]
    public void A_button_skinned_with_a_picture_after_its_frame_draws_the_picture_whole_and_not_sliced()
    {
        using var fx = new GameFixture();
        var canvas = UIFactory.CreateCanvas("Test", new System.Numerics.Vector2(1080, 1920));
        var button = LevelScreenKit.Button(canvas.transform, "CloseButton", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(120, 120), LevelScreenKit.Red, "X");
        // The order matters: the button gets its frame first and the picture second, so the image
        // type left by the frame has to be reset.
        LevelScreenKit.Skin(button, "ButtonClose", glyph: true);
        fx.Host.Step(2);
        var image = (Image)button.TargetGraphic!;
        Assert.NotNull(image.Sprite);
        Assert.Equal(ImageType.Simple, image.Type);
    }

    [Fact]
    public void The_goals_of_a_lost_level_show_their_pieces_and_marks()
    {
        using var fx = StartLevel(false);
        var screen = (TryAgainScreen)Open(fx, TryAgainScreen.SCREEN_NAME);
        fx.Host.Step();
        // Slots without a goal are inactive and may have no sprite, so they are left out before
        // the check.
        var shown = screen.Goals.Where(g => g.gameObject.ActiveSelf).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, g => Assert.NotNull(g.Sprite));
        // Nothing was played, so each visible mark must be a cross; if none is visible this line
        // passes.
        Assert.All(screen.Ticks.Where(t => t.gameObject.ActiveInHierarchy), t => Assert.Equal(ScreenArt.Cross, t.Sprite?.Name));
    }

    [Fact]
    public void The_hud_and_its_option_menu_draw_pictures_only()
    {
        using var fx = StartLevel(false);
        var hud = fx.Parts.Screens.HUD;
        var options = hud.FooterBar!.OptionPanel!;
        options.OptionButton!.Click();
        fx.Host.RunFor(1f);
        fx.Host.Step();

        Assert.True(options.IsOpen);
        // the open menu dims the bars and lifts its button above them
        int footer = -1, dim = -1, button = -1, i = 0;
        // Later commands paint over earlier ones, so the index serves as depth. Each variable
        // keeps its last match and stays -1 if nothing matches.
        foreach (var c in fx.Host.Recorder.Commands)
        {
            if (c.Sprite?.Name == ScreenArt.HudFooter) footer = i;
            if (c.ObjectName == "ForegroundBlackPanel") dim = i;
            if (c.Sprite?.Name == ScreenArt.MenuButton) button = i;
            i++;
        }
        // The chain also proves that all three were drawn: 12, 40, 41 passes, while a missing dim
        // gives -1 and fails against the footer.
        Assert.True(footer >= 0 && footer < dim && dim < button, $"footer {footer}, dim {dim}, option button {button}");
        // the bars sit on the main canvas beside the HUD's own parts
        foreach (var root in new[] { hud.transform, hud.HeaderBar!.transform, hud.FooterBar!.transform })
        {
            AssertNamedPicturesShip(root, false);
            Assert.Equal("", string.Join(",", FlatShapes(fx, root)));
        }
    }

    [Fact]
    public void The_home_stand_in_draws_pictures_only()
    {
        using var fx = new GameFixture();
        fx.Host.Step();
        AssertNamedPicturesShip(fx.Parts.Home.transform, false);
        Assert.Empty(FlatShapes(fx, fx.Parts.Home.transform));
    }

    [Theory]
    [InlineData(EBoostType.Rocket, "Rocket")]
    [InlineData(EBoostType.Bomb, "Bomb")]
    [InlineData(EBoostType.Cube, "Rubic")]
    public void The_purchase_screen_shows_the_booster_with_its_name_in_the_players_language(EBoostType boost, string term)
    {
        using var fx = new GameFixture();
        var play = (PlayScreen)Open(fx, PlayScreen.SCREEN_NAME);
        play.SelectBoost(boost);
        BuyPowerUpScreen? buy = null;
        // The lambda stores what it finds in buy while it tests for it, so the screen is at hand
        // once the wait ends. Matching on Boost rejects a purchase screen for another booster.
        Assert.True(fx.WaitFor(() => (buy = fx.Parts.Screens.Manager.OpenScreens.Select(p => p.Value).OfType<BuyPowerUpScreen>().FirstOrDefault(s => s.Boost == boost)) != null));
        var localize = CServiceLocator.Resolve<ILocalizeDetect>()!;
        // Single also fails when there is no label named Title or more than one.
        Assert.Equal(localize.GetTermTranslation(term), buy!.GetComponentsInChildren<Label>(true).Single(l => l.gameObject.Name == "Title").Text);
        // The icon's name ends in the enum's number, so renumbering EBoostType would break the
        // link to the pictures.
        Assert.Equal("BoostSprites_" + (int)boost, buy.Icon?.Name);
    }

    // The largest offer the catalogue can make: a 99% cut of a seven-digit price.
    [Theory]
    [InlineData(99, 9_990_000)]
    [InlineData(5, 800)]
    public void A_discount_badge_shows_its_whole_percentage_and_price_inside_the_badge(int discount, int offPrice)
    {
        using var fx = new GameFixture();
        // The shop is searched among inactive objects too, so it need not be the tab on show.
        var shop = GameObject.FindObjectOfType<Game.Menu.ShopMainMenu>(includeInactive: true)!;
        var localize = CServiceLocator.Resolve<ILocalizeDetect>()!;
        var badge = shop.Discounts[0];
        // The old price is simply twice the offer and need not agree with the percentage, as only
        // the length of the texts matters: 9,990,000 goes with 19,980,000 and 99%.
        badge.SetOffer(offPrice * 2, offPrice, discount, localize.GetTermTranslation("T"), localize);
        fx.Host.Step();
        var labels = badge.GetComponentsInChildren<Label>().ToList();
        Assert.Equal(2, labels.Count);
        var outer = new System.Numerics.Vector3[4];
        badge.GetComponent<RectTransform>()!.GetWorldCorners(outer);
        foreach (var label in labels)
        {
            Assert.Matches("[۰-۹]", label.Text);
            // measured with the font's glyphs at the size the label settled on
            float shrink = label.UsedFontSize / label.FontSize;
            // The preferred size is for the full font size, so it is scaled by the shrink: a text
            // 200 wide at size 40 that settled on 30 counts as 150.
            var box = label.RectTransform.Rect;
            Assert.True(label.PreferredWidth * shrink <= box.Width, $"{label.Text} is {label.PreferredWidth * shrink} wide in {box.Width}");
            Assert.True(label.PreferredHeight * shrink <= box.Height, $"{label.Text} is {label.PreferredHeight * shrink} tall in {box.Height}");
            // every corner of the text's box inside the pill's outline, round ends included
            var inner = new System.Numerics.Vector3[4];
            label.RectTransform.GetWorldCorners(inner);
            // Corners 0 and 2 are diagonal opposites, so their difference gives width and height;
            // the radius of the round ends is half the height.
            float w = outer[2].X - outer[0].X, h = outer[2].Y - outer[0].Y, r = h / 2f;
            var centre = (outer[0] + outer[2]) / 2f;
            foreach (var corner in inner)
            {
                // Measures how far the corner reaches past the straight middle part, or 0 within
                // it. In a pill of 200 by 60 the radius is 30 and the straight half is 70, so a
                // corner at 85, 20 gives dx 15 and dy 20.
                float dx = MathF.Max(0f, MathF.Abs(corner.X - centre.X) - (w / 2f - r)), dy = corner.Y - centre.Y;
                // In that example 225 + 400 = 625 is within 900, so the corner is inside; the
                // small factor absorbs float rounding.
                Assert.True(dx * dx + dy * dy <= r * r * 1.0001f, $"{label.gameObject.Name}'s corner {corner} lies outside its badge's pill");
            }
        }
    }

    [Fact]
    public void The_free_coins_markers_show_their_whole_amount_inside_the_marker()
    {
        using var fx = new GameFixture();
        var screen = Open(fx, Game.Menu.FreeCoinScreen.SCREEN_NAME);
        fx.Host.RunFor(1f);
        var amounts = screen.GetComponentsInChildren<Label>().Where(l => l.gameObject.Name == "Amount").ToList();
        Assert.Equal(3, amounts.Count);
        foreach (var amount in amounts)
        {
            // The anchors make the whole text a plus sign and Persian digits, so a Latin digit or
            // a cut-off mark fails.
            Assert.Matches("^\\+[۰-۹]+$", amount.Text);
            // at its own size, measured with the font's glyphs
            Assert.Equal(amount.FontSize, amount.UsedFontSize);
            // No shrink factor is needed here, because the text was just shown to be at its full
            // size.
            Assert.True(amount.PreferredWidth <= amount.RectTransform.Rect.Width, $"{amount.Text} is {amount.PreferredWidth} wide in {amount.RectTransform.Rect.Width}");
            var marker = amount.transform.Parent!.gameObject.GetComponent<Image>()!;
            var inner = new System.Numerics.Vector3[4];
            var outer = new System.Numerics.Vector3[4];
            amount.RectTransform.GetWorldCorners(inner);
            marker.RectTransform.GetWorldCorners(outer);
            Assert.True(inner[0].X >= outer[0].X && inner[2].X <= outer[2].X && inner[0].Y >= outer[0].Y && inner[2].Y <= outer[2].Y);
            // the marker's pill is the whole of its box, not a circle inside it
            Assert.Equal(ScreenArt.ButtonRed, marker.Sprite?.Name);
        }
        AssertNamedPicturesShip(screen.transform, false);
    }

    [Fact]
    public void The_dimming_panels_fade_in_and_out_with_their_clips()
    {
        using var fx = StartLevel(false);
        foreach (var panel in new[] { fx.Parts.Screens.HUD.BackgroundBlackPanel!, fx.Parts.Screens.HUD.ForegroundBlackPanel! })
        {
            var image = panel.GetComponent<Image>()!;
            panel.ShowUp();
            Assert.True(panel.IsActive);
            // Time is run in clip lengths, so the test still holds if a clip is made longer or
            // shorter.
            fx.Host.RunFor(Game.Gameplay.BlackPanel.SHOW_LENGTH / 2);
            Assert.InRange(image.Color.a, 0.1f, 0.5f);
            // Together with the half already run this goes half a length past the end, so the
            // final value must also stay put.
            fx.Host.RunFor(Game.Gameplay.BlackPanel.SHOW_LENGTH);
            Assert.Equal(0.6f, image.Color.a, 2);

            panel.Hide();
            // The flag drops at once although the picture is still fading, so it cannot be used to
            // tell whether the panel is visible.
            Assert.False(panel.IsActive);
            fx.Host.RunFor(Game.Gameplay.BlackPanel.HIDE_LENGTH / 2);
            Assert.True(image.enabled);
            // Taps pass through from the start of the fade, while the image itself is disabled
            // only at its end.
            Assert.False(image.RaycastTarget);
            Assert.InRange(image.Color.a, 0.1f, 0.5f);
            fx.Host.RunFor(Game.Gameplay.BlackPanel.HIDE_LENGTH);
            Assert.False(image.enabled);
        }
    }

    [Fact]
    public void The_leaderboard_popup_points_at_its_row_with_a_pointer_picture()
    {
        using var fx = new GameFixture();
        var canvas = UIFactory.CreateCanvas("Board", new System.Numerics.Vector2(1080, 1920));
        var popup = Game.Social.InfoPopupElement.Build(canvas.transform);
        popup.Initialization(null);
        popup.Init(5, new System.Numerics.Vector3(0, 1, 0));
        fx.Host.Step();
        AssertNamedPicturesShip(popup.transform, false);
        Assert.Equal("", string.Join(",", FlatShapes(fx, popup.transform)));
    }

    [Theory]
    [InlineData(true, "Background1Game")]
    [InlineData(false, "Background1Menu")]
    public void The_loading_screen_shows_the_scene_of_where_the_player_goes(bool intoLevel, string picture)
    {
        using var fx = new GameFixture();
        var loading = (Game.Menu.LoadingScreen)Open(fx, Game.Menu.LoadingScreen.TEMPLATE_NAME);
        // The picture is chosen by Init and not by opening, so it must run before the step and the
        // check.
        loading.Init(intoLevel);
        fx.Host.Step();
        var image = loading.GetComponentsInChildren<Image>(true).Single(i => i.gameObject.Name == "Picture");
        Assert.Equal(picture, image.Sprite?.Name);
    }

    [Fact]
    public void The_start_up_splash_shows_its_built_in_picture_before_any_bundle_opens()
    {
        using var fx = new GameFixture(start: false);
        fx.Host.Step();
        // Single also requires that the splash is made of exactly one Image, hidden ones included.
        Assert.Equal("StartupSplash", fx.Parts.Splash.GetComponentsInChildren<Image>(true).Single().Sprite?.Name);
        Assert.Equal("", string.Join(",", FlatShapes(fx, fx.Parts.Splash.transform)));
    }

    [Fact]
    public void A_goal_of_beads_of_any_colour_shows_the_many_coloured_bead()
    {
        using var fx = new GameFixture();
        var catalogue = CServiceLocator.Resolve<ISpriteDataBase>();
        // Colour 0 stands for any colour and gets the mixed bead; the next line shows that a real
        // colour still gets the catalogue's own sprite.
        Assert.Equal(ScreenArt.AnyColourBead, HudBuild.ItemSprite(catalogue, EItemType.Bead, 0)?.Name);
        Assert.Equal(catalogue!.GetItemSprite(EItemType.Bead, (int)EColor.Red), HudBuild.ItemSprite(catalogue, EItemType.Bead, (uint)EColor.Red));
    }
}

// Each case starts the whole game; run alone, they leave the machine to the timing-bound tests.
[CollectionDefinition(nameof(ScreenPicturesTests), DisableParallelization = true)]
public sealed class ScreenPicturesCollection;
