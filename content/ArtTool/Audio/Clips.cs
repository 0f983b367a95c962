/*
 * Synthesises the game's sounds as float samples from a clip name. Render sends the names in
 * MusicLoops to Music.Render; the rest go to Effect, which layers tones, noise and hits on a new
 * Clip, and Finish turns that into the samples. The list of names, the music set and the switch in
 * Effect are tied together only by matching strings, so a new sound needs an entry in Names and
 * either a case or a place in MusicLoops. The position in Names also sets a clip's seed.
 */
namespace ArtTool.Audio;

/// <summary>Every game sound, in the order of the clip list (the index is the clip's value).</summary>
public static class Clips
{
    /// <summary>
    /// Add new names at the end: inserting or sorting shifts the index of later entries and,
    /// through Effect, their seeds. The order is not fully numeric, since BubbleBlast4 stands
    /// before BubbleBlast3. Spellings must equal the case labels letter for letter.
    /// </summary>
    public static readonly string[] Names =
    {
        "ButtonClick", "CloseClick", "GameMusic1", "GameMusic2", "GameMusic3", "MainMenuMusic", "InvalidMove",
        "BeadBlast1", "BeadBlast2", "BeadBlast3", "BeadBlast4", "ObjectiveFishIn", "ObjectiveFishOut", "GoalCompleteCheck",
        "BeadToBoost", "BoostMerge", "RocketBombTurn", "RocketBombBlast", "RocketRocketBlast", "RocketExplosion", "BombExplosion",
        "BombBombBlast", "CubeBlast", "CubeCubeBlast", "BallBlast1", "BallBlast2", "BallBlast3", "BubbleBlast1", "BubbleBlast2",
        "BubbleBlast4", "BubbleBlast3", "HammerIn", "HammerOut", "HammerSplash", "OvenFallDown", "PizzaCutterPunch",
        "RemainMoveToBoost", "RemainMoveToBoostFire", "FireWorkExplosion1", "FireWorkExplosion2", "FireWorkWhistle1",
        "FireWorkWhistle2", "Mixer", "EndLevelLogo", "Sauce", "Celebration", "StarsInGame1", "StarsInGame2", "StarsInGame3",
        "GiveMoreMove1", "GiveMoreMove2", "OutOfMoveScreen", "TryAgainScreen", "ChestFall", "ChestCardDop", "ChestCardFlip",
        "ChestCardPlacement", "CubeEnergy", "StarsMoveToBox0", "StarsMoveToBox1", "StarsMoveToBox2", "StarsStartMainMenu",
        "AddCoin", "EpisodeUnlockEffect", "EpisodeUnlockMusic", "NewPowerUp", "BowlingHit", "ColorPotBlast",
        "ChocolateRabbitHit", "ChocolateRabbitBlast", "PrisonBlast", "SpinnerHit", "SpinnerCollected", "ChangeBeadColor",
        "CandyJarBlast", "PumpkinFirstHit", "PumpkinSecondHit", "PumpkinBlast", "HanoiHit", "HanoiBlast", "DailyCardSpread",
        "DailyCardTrun", "GainDailyBonus", "CrownRushJump", "CrownRushBold", "CrownFillSlider", "CrownParticle", "CoinReward",
        "ToasterHit", "BallCannonShot", "IceBlast", "IceGenerate", "IceSpread", "WasherGenerate", "WasherHit", "UFOBlast",
        "UFOOn", "UFOOff",
    };

    /// <summary>
    /// These names have no case in Effect, so removing one from this set makes Render throw for it.
    /// </summary>
    public static readonly HashSet<string> MusicLoops = new() { "GameMusic1", "GameMusic2", "GameMusic3", "MainMenuMusic" };

    /// <summary>
    /// Converts a MIDI note number to hertz in equal temperament: 69 gives 440, and 12 more doubles
    /// it, so 81 gives 880. Fractions are allowed.
    /// </summary>
    static double N(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>
    /// Any name outside MusicLoops is treated as an effect, so an unknown one ends in the
    /// ArgumentException thrown by Effect.
    /// </summary>
    public static float[] Render(string name) => MusicLoops.Contains(name) ? Music.Render(name) : Effect(name).Finish();

    /// <summary>
    /// Builds the unfinished Clip for one effect. The layer methods change the clip in place and
    /// also return it, which is why some cases chain calls while others call them in a loop and
    /// ignore the result. Start times and lengths are in seconds from the start of the clip.
    /// </summary>
    static Clip Effect(string name)
    {
        // Depends only on the position in Names, so a sound gets the same seed on every run, while
        // different sounds get different ones: ButtonClick at index 0 gets 7, CloseClick 8.
        uint seed = (uint)Array.IndexOf(Names, name) + 7;
        // Creates a clip of s seconds with this sound's seed. As a local function it makes nothing
        // until a case calls it, so an unknown name throws without creating a Clip.
        Clip c(double s) => new(s, seed);
        switch (name)
        {
            case "ButtonClick": return c(0.09).Pop(0, 900, 0.8, 0.07).Tone(0, 0.03, 2400, 2000, Wave.Sine, 0.2, 0.0005, 0.008);
            case "CloseClick": return c(0.12).Pop(0, 520, 0.8, 0.1).Pop(0.035, 380, 0.5, 0.08);
            case "InvalidMove":
                // The second, lower buzz starts at 0.13, just before the first ends at 0.14, so
                // the two join without a gap.
                return c(0.32).Tone(0, 0.14, 200, 170, Wave.Square, 0.45, 0.003, 0.06).Tone(0.13, 0.17, 170, 140, Wave.Square, 0.45, 0.003, 0.07);
            case "BeadBlast1": case "BeadBlast2": case "BeadBlast3": case "BeadBlast4":
            {
                // Turns the last digit into an index from 0: BeadBlast2 gives 1. The case labels
                // keep it within the four offsets below, so a fifth variant needs a fifth offset.
                int k = name[^1] - '1';
                // The variants climb through notes 67, 69, 71 and 74. BeadBlast2 gets N(69) = 440
                // Hz, which puts its second pop at 660 and its bell at 880.
                double f = N(67 + new[] { 0, 2, 4, 7 }[k]);
                return c(0.3).Pop(0, f, 0.9, 0.12).Pop(0.045, f * 1.5, 0.45, 0.08).Bell(0.02, f * 2, 0.12, 0.06);
            }
            case "ObjectiveFishIn":
                // The noise sweeps upwards and the bell enters at 0.25 as it ends;
                // ObjectiveFishOut sweeps downwards instead.
                return c(0.45).Noise(0, 0.3, 0.35, 800, 5000, 0.05, 0).Bell(0.25, N(88), 0.35, 0.08);
            case "ObjectiveFishOut":
                return c(0.4).Noise(0, 0.35, 0.35, 5000, 700, 0.01, 0.2).Tone(0, 0.3, 900, 400, Wave.Sine, 0.25, 0.01, 0.1);
            case "GoalCompleteCheck": return c(0.8).Bell(0, N(84), 0.5, 0.18).Bell(0.09, N(91), 0.5, 0.25);
            case "BeadToBoost":
                return c(0.45).Tone(0, 0.4, 280, 1100, Wave.Triangle, 0.5, 0.02, 0, 18, 0.04).Noise(0, 0.4, 0.05, 1500, 7000, 0.1);
            case "BoostMerge":
                // The rising tone lasts until 0.35, and the three bells of a major chord (79, 83,
                // 86) strike together at 0.3, just before it stops.
                return c(0.7).Tone(0, 0.35, 200, 800, Wave.Saw, 0.35, 0.02).Bell(0.3, N(79), 0.35, 0.12).Bell(0.3, N(83), 0.3, 0.12).Bell(0.3, N(86), 0.3, 0.12);
            case "RocketBombTurn":
                return c(0.6).Tone(0, 0.55, 300, 1200, Wave.Square, 0.3, 0.02, 0, 24, 0.08).Noise(0, 0.55, 0.1, 1000, 6000, 0.05);
            case "RocketBombBlast":
                return c(1.0).Kick(0, 0.9, 0.5).Noise(0, 0.9, 0.8, 4000, 300, 0.002, 0.3).Noise(0, 0.4, 0.4, 1500, 8000, 0.01, 0.15);
            case "RocketRocketBlast":
                // Two noise sweeps cross, one rising and one falling, with the second 0.12 later,
                // so the pair reads as two rockets passing.
                return c(0.8).Noise(0, 0.45, 0.7, 1200, 8000, 0.01, 0.15).Noise(0.12, 0.45, 0.7, 8000, 1200, 0.01, 0.15).Kick(0.05, 0.5, 0.3);
            case "RocketExplosion":
                return c(0.55).Noise(0, 0.5, 0.7, 1500, 9000, 0.008, 0.14).Pop(0, 300, 0.5, 0.15);
            case "BombExplosion":
                return c(0.9).Kick(0, 1.0, 0.45).Noise(0, 0.85, 0.9, 3000, 200, 0.002, 0.22);
            case "BombBombBlast":
                return c(1.4).Kick(0, 1.0, 0.7).Noise(0, 1.3, 0.9, 2500, 120, 0.002, 0.4).Kick(0.12, 0.6, 0.5).Noise(0.1, 0.5, 0.3, 8000, 2000, 0.01, 0.1);
            case "CubeBlast":
            {
                var x = c(0.9);
                // Climbs a major chord over two octaves, notes 72 to 91, one every 0.045 seconds.
                // The loop count must match the six offsets.
                for (int i = 0; i < 6; i++) x.Bell(i * 0.045, N(72 + new[] { 0, 4, 7, 12, 16, 19 }[i]), 0.3, 0.12);
                return x.Noise(0, 0.6, 0.08, 6000, 9000, 0.05, 0.2, 3000);
            }
            case "CubeCubeBlast":
            {
                var x = c(1.6).Tone(0, 1.2, 200, 1600, Wave.Saw, 0.3, 0.2, 0, 6, 0.02).Noise(0, 1.5, 0.4, 600, 9000, 0.3, 0.6);
                // Steps up by 5 and wraps at 24, giving offsets 0, 5, 10, 15, 20, 1, 6, 11, 16,
                // 21, so the bells scatter without random numbers. The last starts at 0.94, right
                // before the kick at 1.0.
                for (int i = 0; i < 10; i++) x.Bell(0.4 + i * 0.06, N(76 + (i * 5) % 24), 0.2, 0.1);
                return x.Kick(1.0, 0.6, 0.4);
            }
            case "BallBlast1": case "BallBlast2": case "BallBlast3":
            {
                // The first element, 220.0, makes this an array of doubles. Each variant glides up
                // to 1.6 times its start: BallBlast1 goes from 220 to 352 Hz.
                double f = new[] { 220.0, 260, 300 }[name[^1] - '1'];
                return c(0.45).Tone(0, 0.4, f, f * 1.6, Wave.Sine, 0.8, 0.002, 0.12, 14, 0.06).Noise(0, 0.03, 0.3, 3000, 800, 0.001, 0.01);
            }
            case "BubbleBlast1": case "BubbleBlast2": case "BubbleBlast3": case "BubbleBlast4":
            {
                // Pitch follows the digit in the name, not the place in Names. The quick rise to
                // 2.4 times the start, 600 to 1440 for BubbleBlast1, makes the bubble's blip.
                double f = new[] { 600.0, 700, 820, 950 }[name[^1] - '1'];
                return c(0.16).Tone(0, 0.06, f, f * 2.4, Wave.Sine, 0.8, 0.001, 0.03).Noise(0.01, 0.03, 0.25, 8000, 4000, 0.001, 0.01, 2000);
            }
            // HammerIn and HammerOut are mirrored sweeps, 600 to 4000 and back, so they belong
            // together when tuned.
            case "HammerIn": return c(0.35).Noise(0, 0.3, 0.6, 600, 4000, 0.2, 0);
            case "HammerOut": return c(0.35).Noise(0, 0.3, 0.6, 4000, 600, 0.005, 0.12);
            case "HammerSplash":
                return c(0.5).Kick(0, 0.9, 0.3).Noise(0, 0.08, 0.7, 5000, 1500, 0.001, 0.03).Tone(0, 0.2, 800, 600, Wave.Square, 0.15, 0.001, 0.04);
            case "OvenFallDown":
                // The falling whistle lasts exactly 0.7 seconds, and the kick and noise of the
                // landing start at that moment. Move all three together.
                return c(1.1).Tone(0, 0.7, 1500, 300, Wave.Sine, 0.35, 0.02, 0).Kick(0.7, 1.0, 0.35).Noise(0.7, 0.3, 0.5, 3000, 300, 0.001, 0.1);
            case "PizzaCutterPunch":
                return c(0.55).Noise(0, 0.25, 0.5, 2000, 9000, 0.01, 0.1, 1500).Tone(0.05, 0.45, 2600, 2500, Wave.Sine, 0.25, 0.002, 0.12).Tone(0.05, 0.45, 3900, 3850, Wave.Sine, 0.15, 0.002, 0.1);
            case "RemainMoveToBoost": return c(0.4).Bell(0, N(93), 0.5, 0.08).Tone(0, 0.2, 1200, 2400, Wave.Sine, 0.2, 0.005, 0.05);
            case "RemainMoveToBoostFire": return c(0.45).Noise(0, 0.4, 0.6, 600, 3000, 0.02, 0.12).Tone(0, 0.3, 200, 600, Wave.Triangle, 0.3, 0.01, 0.1);
            case "FireWorkExplosion1": case "FireWorkExplosion2":
            {
                var x = c(1.2).Kick(0, 0.7, 0.3).Noise(0, 0.5, 0.6, 3000, 500, 0.001, 0.15);
                // Variant 1 crackles 14 times and variant 2 20 times. Without jitter the last
                // crackle of variant 2 starts at 1.005, which leaves room inside the 1.2 second
                // clip.
                int n = name.EndsWith('1') ? 14 : 20;
                // Shifts each crackle off the regular 0.045 grid: a noise value from -1 to 1 adds
                // 0 to 0.04 seconds. The value comes from the clip itself rather than from a
                // separate Random.
                for (int i = 0; i < n; i++) x.Noise(0.15 + i * 0.045 + (x.NextNoise() + 1) * 0.02, 0.02, 0.35, 8000, 6000, 0.0005, 0.006, 2000);
                return x;
            }
            case "FireWorkWhistle1": return c(0.8).Tone(0, 0.75, 900, 2800, Wave.Sine, 0.5, 0.05, 0, 30, 0.01).Noise(0, 0.75, 0.03, 3000, 6000, 0.1);
            case "FireWorkWhistle2": return c(0.9).Tone(0, 0.85, 1200, 3300, Wave.Sine, 0.5, 0.05, 0, 22, 0.015).Noise(0, 0.85, 0.03, 3000, 6000, 0.1);
            case "Mixer":
            {
                var x = c(1.3).Tone(0, 1.25, 90, 140, Wave.Saw, 0.4, 0.1, 0, 30, 0.1).Noise(0, 1.25, 0.12, 700, 1500, 0.1);
                // Twelve short ticks, 0.1 apart, run from 0.05 to 1.15 and so stay within the 1.25
                // second drone.
                for (int i = 0; i < 12; i++) x.Noise(0.05 + i * 0.1, 0.02, 0.2, 4000, 3000, 0.001, 0.005);
                return x;
            }
            case "EndLevelLogo":
            {
                var x = c(1.4);
                double[] notes = { 67, 72, 76, 79 };
                // Three single notes start at 0, 0.12 and 0.24; the full chord below takes the
                // next beat at 0.36.
                for (int i = 0; i < 3; i++) x.Tone(i * 0.12, 0.14, N(notes[i]), N(notes[i]), Wave.Organ, 0.35, 0.01, 0.1);
                foreach (var n in new[] { 72.0, 76, 79, 84 }) x.Tone(0.36, 0.9, N(n), N(n), Wave.Organ, 0.25, 0.02, 0.5, 5, 0.006);
                return x.Bell(0.36, N(96), 0.2, 0.2);
            }
            case "Sauce":
            {
                var x = c(0.9);
                // Each blip sits higher than the one before: the first glides from 180 to 420 Hz,
                // the sixth from 255 to 520.
                for (int i = 0; i < 6; i++) x.Tone(i * 0.13, 0.1, 180 + i * 15, 420 + i * 20, Wave.Sine, 0.5, 0.005, 0.04);
                return x.Noise(0, 0.8, 0.05, 500, 900, 0.1);
            }
            case "Celebration":
            {
                var x = c(2.2);
                double[] mel = { 72, 76, 79, 84, 79, 84, 88 };
                // The seventh note starts at 0.78, so the sustained chord at 0.9 arrives as the
                // tune finishes.
                for (int i = 0; i < mel.Length; i++) x.Mallet(i * 0.13, N(mel[i]), 0.4, 0.4);
                foreach (var n in new[] { 60.0, 64, 67, 72 }) x.Tone(0.9, 1.2, N(n), N(n), Wave.Organ, 0.18, 0.05, 0.6);
                // Because 7 and 12 share no factor, (i * 7) % 12 visits each of the twelve
                // semitones once, in leaps: 0, 7, 2, 9, 4 and so on.
                for (int i = 0; i < 12; i++) x.Bell(0.9 + i * 0.08, N(88 + (i * 7) % 12), 0.12, 0.08);
                return x;
            }
            case "StarsInGame1": case "StarsInGame2": case "StarsInGame3":
            {
                int k = name[^1] - '1';
                var x = c(0.9);
                // Each further star raises both bells by 4 semitones, so the first bell plays 79,
                // 83 and then 87.
                x.Bell(0, N(79 + k * 4), 0.5, 0.2).Bell(0.07, N(86 + k * 4), 0.35, 0.25);
                return x.Noise(0, 0.4, 0.12, 8000, 9000, 0.01, 0.1, 4000);
            }
            case "GiveMoreMove1": return c(0.5).Mallet(0, N(72), 0.5, 0.3).Mallet(0.09, N(79), 0.5, 0.35);
            case "GiveMoreMove2": return c(0.6).Mallet(0, N(74), 0.5, 0.3).Mallet(0.08, N(78), 0.5, 0.3).Mallet(0.16, N(81), 0.5, 0.4);
            case "OutOfMoveScreen":
            {
                var x = c(1.5);
                double[] n = { 67, 66, 65 };
                // Three notes fall by semitones every 0.28 seconds. The final one starts at 0.84,
                // the next step of that beat, and droops from 64 to 62 until 1.49, just inside the
                // 1.5 second clip.
                for (int i = 0; i < 3; i++) x.Tone(i * 0.28, 0.3, N(n[i]), N(n[i]), Wave.Square, 0.3, 0.02, 0.2, 6, 0.01);
                return x.Tone(0.84, 0.65, N(64), N(62), Wave.Square, 0.3, 0.02, 0.3, 6, 0.02);
            }
            case "TryAgainScreen":
            {
                var x = c(1.3);
                double[] n = { 69, 65, 62, 57 };
                // Falls through a minor chord, 69, 65, 62, 57; the last note starts at 0.48.
                for (int i = 0; i < 4; i++) x.Mallet(i * 0.16, N(n[i]), 0.45, 0.6);
                return x;
            }
            case "ChestFall": return c(0.6).Kick(0, 0.8, 0.3).Noise(0, 0.2, 0.5, 1500, 400, 0.001, 0.05).Tone(0.02, 0.3, 180, 160, Wave.Triangle, 0.3, 0.001, 0.08);
            case "ChestCardDop": return c(0.3).Noise(0, 0.15, 0.5, 3000, 1500, 0.005, 0.04).Pop(0.08, 350, 0.4, 0.08);
            case "ChestCardFlip": return c(0.3).Noise(0, 0.2, 0.5, 1500, 6000, 0.02, 0.05, 800);
            case "ChestCardPlacement": return c(0.2).Pop(0, 450, 0.6, 0.06).Noise(0, 0.05, 0.3, 4000, 2000, 0.001, 0.015);
            // The second tone runs slightly above double the first, 221 against 220 at the start
            // and 882 against 880 at the end, so it beats slowly against the saw's second
            // harmonic.
            case "CubeEnergy": return c(1.0).Tone(0, 0.95, 110, 440, Wave.Saw, 0.35, 0.2, 0, 8, 0.03).Tone(0, 0.95, 221, 882, Wave.Sine, 0.2, 0.2, 0).Noise(0, 0.95, 0.05, 2000, 8000, 0.3);
            case "StarsMoveToBox0": case "StarsMoveToBox1": case "StarsMoveToBox2":
            {
                // These names count from 0, unlike the other numbered sounds, so '0' is subtracted
                // here. The bell then rises by 3 semitones per box: 84, 87, 90.
                int k = name[^1] - '0';
                return c(0.6).Noise(0, 0.25, 0.2, 2000, 8000, 0.05, 0.1).Bell(0.2, N(84 + k * 3), 0.45, 0.15);
            }
            case "StarsStartMainMenu":
            {
                var x = c(1.2).Noise(0, 1.0, 0.07, 2000, 9000, 0.4, 0.4, 2000);
                for (int i = 0; i < 8; i++) x.Bell(0.1 + i * 0.1, N(84 + new[] { 0, 4, 7, 11, 12, 16, 19, 24 }[i]), 0.18, 0.1);
                return x;
            }
            case "AddCoin": return c(0.6).Bell(0, N(83), 0.5, 0.12).Bell(0.07, N(88), 0.55, 0.2);
            case "EpisodeUnlockEffect":
            {
                var x = c(1.5).Noise(0, 1.2, 0.12, 500, 7000, 0.5, 0.5).Tone(0, 1.2, 150, 600, Wave.Saw, 0.25, 0.4, 0.6);
                // The chord strikes at 1.0, while the sweep that leads into it is still sounding
                // until 1.2.
                return x.Bell(1.0, N(84), 0.4, 0.2).Bell(1.0, N(88), 0.3, 0.2).Bell(1.0, N(91), 0.3, 0.2);
            }
            case "EpisodeUnlockMusic":
            {
                var x = c(3.2);
                double[] mel = { 72, 74, 76, 79, 81, 79, 84 };
                // Pairs with mel by index, so both arrays need the same number of entries.
                double[] len = { 0.2, 0.2, 0.2, 0.4, 0.2, 0.2, 1.2 };
                double t = 0;
                // t adds up the lengths, so the notes start at 0, 0.2, 0.4, 0.6, 1.0, 1.2 and 1.4.
                // The extra 0.3 lets each ring into the next, and the last stops at 2.9.
                for (int i = 0; i < mel.Length; i++) { x.Mallet(t, N(mel[i]), 0.45, len[i] + 0.3); t += len[i]; }
                foreach (var (at, ch) in new[] { (0.0, new[] { 48.0, 55, 64 }), (0.8, new[] { 53.0, 60, 69 }), (1.6, new[] { 48.0, 55, 64, 72 }) })
                    foreach (var n in ch) x.Tone(at, 0.8 + (at > 1 ? 0.8 : 0), N(n), N(n), Wave.Organ, 0.12, 0.05, 0.5);
                return x;
            }
            case "NewPowerUp":
            {
                var x = c(1.4);
                // The last note waits 0.15 rather than 0.1, and the high bell below lands with it
                // at 0.35.
                foreach (var (at, n) in new[] { (0.0, 67.0), (0.1, 72.0), (0.2, 76.0), (0.35, 84.0) }) x.Mallet(at, N(n), 0.45, 0.5);
                return x.Bell(0.35, N(96), 0.25, 0.25).Noise(0.3, 0.8, 0.05, 8000, 9000, 0.05, 0.3, 4000);
            }
            case "BowlingHit":
            {
                var x = c(0.8).Kick(0, 0.6, 0.2);
                // Six pin knocks, each 90 Hz higher than the last, are nudged off their 0.05 grid
                // by the clip's noise, as in the firework crackle.
                for (int i = 0; i < 6; i++) x.Tone(0.02 + i * 0.05 + (x.NextNoise() + 1) * 0.02, 0.12, 700 + i * 90, 650 + i * 90, Wave.Triangle, 0.35, 0.001, 0.03);
                return x;
            }
            case "ColorPotBlast":
            {
                var x = c(0.6).Noise(0, 0.3, 0.6, 6000, 2000, 0.001, 0.08, 500);
                // Frequencies are plain hertz here, 1800 to 3120 in even steps, not notes passed
                // through N, so the tinkle follows no scale.
                for (int i = 0; i < 5; i++) x.Bell(0.01 + i * 0.04, 1800 + i * 330, 0.15, 0.05);
                return x;
            }
            case "ChocolateRabbitHit": return c(0.3).Noise(0, 0.12, 0.8, 4000, 1500, 0.001, 0.03, 300).Pop(0, 500, 0.3, 0.06);
            case "ChocolateRabbitBlast":
            {
                var x = c(0.5);
                for (int i = 0; i < 4; i++) x.Noise(i * 0.05, 0.1, 0.6, 4000, 1200, 0.001, 0.03, 300);
                return x.Pop(0, 300, 0.4, 0.15);
            }
            case "PrisonBlast":
                // 520 and 1340 Hz are not in a whole-number ratio, which gives the clang of struck
                // metal.
                return c(0.9).Tone(0, 0.8, 520, 515, Wave.Square, 0.25, 0.001, 0.2).Tone(0, 0.8, 1340, 1330, Wave.Sine, 0.25, 0.001, 0.15).Noise(0, 0.1, 0.6, 7000, 3000, 0.001, 0.03, 1000);
            case "SpinnerHit":
            {
                var x = c(0.35);
                for (int i = 0; i < 5; i++) x.Noise(i * 0.05, 0.015, 0.6, 6000, 5000, 0.0005, 0.004, 1500);
                return x.Tone(0, 0.3, 600, 900, Wave.Triangle, 0.2, 0.01, 0.1);
            }
            case "SpinnerCollected": return c(0.8).Tone(0, 0.5, 300, 1200, Wave.Triangle, 0.3, 0.01, 0, 20, 0.08).Bell(0.45, N(88), 0.4, 0.15);
            case "ChangeBeadColor": return c(0.5).Tone(0, 0.4, 1200, 2400, Wave.Sine, 0.3, 0.05, 0.15, 12, 0.05).Noise(0, 0.4, 0.05, 6000, 9000, 0.05, 0.15, 3000);
            case "CandyJarBlast":
            {
                var x = c(0.8).Noise(0, 0.4, 0.6, 9000, 4000, 0.001, 0.1, 1500);
                // The remainder spreads the shards unevenly but identically on every run: 2200,
                // 2813, 3426, 2239, 2852 and so on, never reaching 4000 Hz.
                for (int i = 0; i < 8; i++) x.Bell(0.02 + i * 0.05, 2200 + (i * 613) % 1800, 0.14, 0.06);
                return x;
            }
            // The three pumpkin sounds form a series: the second hit starts lower than the first,
            // 200 against 260 Hz, and the blast drops furthest, from 300 to 90.
            case "PumpkinFirstHit": return c(0.35).Tone(0, 0.3, 260, 220, Wave.Sine, 0.7, 0.001, 0.07).Noise(0, 0.04, 0.4, 2500, 800, 0.001, 0.01);
            case "PumpkinSecondHit": return c(0.35).Tone(0, 0.3, 200, 160, Wave.Sine, 0.7, 0.001, 0.07).Noise(0, 0.05, 0.45, 2000, 600, 0.001, 0.012);
            case "PumpkinBlast": return c(0.6).Tone(0, 0.3, 300, 90, Wave.Sine, 0.7, 0.001, 0.08).Noise(0, 0.4, 0.6, 2500, 300, 0.002, 0.1);
            case "HanoiHit": return c(0.3).Tone(0, 0.2, 900, 880, Wave.Triangle, 0.5, 0.0005, 0.03).Tone(0, 0.2, 1450, 1420, Wave.Sine, 0.3, 0.0005, 0.025);
            case "HanoiBlast":
            {
                var x = c(0.6);
                // Four knocks descend by 80 Hz each, starting at 900, 820, 740 and 660.
                for (int i = 0; i < 4; i++) x.Tone(i * 0.07, 0.15, 900 - i * 80, 880 - i * 80, Wave.Triangle, 0.4, 0.0005, 0.03);
                return x;
            }
            case "DailyCardSpread":
            {
                var x = c(0.9);
                for (int i = 0; i < 5; i++) x.Noise(i * 0.12, 0.12, 0.4, 1500, 6000, 0.01, 0.04, 800);
                return x;
            }
            case "DailyCardTrun": return c(0.35).Noise(0, 0.2, 0.5, 6000, 1500, 0.01, 0.05, 800).Pop(0.15, 600, 0.3, 0.06);
            case "GainDailyBonus":
            {
                var x = c(1.2);
                foreach (var (at, n) in new[] { (0.0, 76.0), (0.1, 79.0), (0.2, 84.0), (0.3, 88.0) }) x.Bell(at, N(n), 0.35, 0.2);
                return x.Noise(0.3, 0.7, 0.04, 8000, 9000, 0.1, 0.3, 4000);
            }
            case "CrownRushJump": return c(0.4).Tone(0, 0.35, 250, 750, Wave.Sine, 0.7, 0.005, 0.12, 20, 0.03);
            case "CrownRushBold": return c(0.8).Kick(0, 0.5, 0.25).Bell(0.02, N(88), 0.4, 0.2).Bell(0.02, N(84), 0.3, 0.2);
            case "CrownFillSlider": return c(1.0).Tone(0, 0.95, 400, 1600, Wave.Triangle, 0.4, 0.05, 0, 14, 0.02);
            case "CrownParticle":
            {
                var x = c(0.5);
                for (int i = 0; i < 4; i++) x.Bell(i * 0.06, N(91 + i * 2), 0.25, 0.06);
                return x;
            }
            case "CoinReward":
            {
                var x = c(1.2);
                // Alternates the two notes that AddCoin plays once, 83 and 88, so the reward
                // sounds like a run of coins. Seven strikes begin and end on 83.
                for (int i = 0; i < 7; i++) x.Bell(i * 0.1, N(i % 2 == 0 ? 83 : 88), 0.35, 0.1);
                return x;
            }
            case "ToasterHit": return c(0.5).Tone(0, 0.3, 300, 900, Wave.Sine, 0.5, 0.002, 0.08, 30, 0.08).Bell(0.08, N(86), 0.35, 0.12);
            case "BallCannonShot": return c(0.6).Kick(0, 0.9, 0.3).Noise(0, 0.35, 0.7, 2500, 400, 0.001, 0.08);
            case "IceBlast":
            {
                var x = c(0.7).Noise(0, 0.35, 0.6, 9000, 5000, 0.001, 0.08, 2500);
                // Works like the shards of CandyJarBlast with its own range: 2500, 2917, 3334,
                // 3751, then wrapping to 2668 and 3085.
                for (int i = 0; i < 6; i++) x.Bell(0.01 + i * 0.04, 2500 + (i * 417) % 1500, 0.15, 0.07);
                return x;
            }
            case "IceGenerate":
            {
                var x = c(0.8);
                // Climbs in whole tones from 84 to 96, exactly one octave in seven bells.
                for (int i = 0; i < 7; i++) x.Bell(i * 0.06, N(84 + i * 2), 0.22, 0.08);
                return x.Noise(0, 0.6, 0.1, 7000, 9000, 0.1, 0.2, 3000);
            }
            case "IceSpread": return c(0.7).Noise(0, 0.6, 0.5, 2000, 9000, 0.05, 0.2, 1500).Bell(0.4, N(93), 0.2, 0.1);
            case "WasherGenerate":
            {
                var x = c(0.9);
                // Both ends of the glide rise with i, from 500 to 1300 Hz at first up to 860 to
                // 1780 for the seventh blip at 0.66.
                for (int i = 0; i < 7; i++) x.Tone(i * 0.11, 0.06, 500 + i * 60, 1300 + i * 80, Wave.Sine, 0.45, 0.001, 0.025);
                return x;
            }
            case "WasherHit": return c(0.5).Noise(0, 0.4, 0.6, 3000, 800, 0.002, 0.12, 200).Tone(0, 0.08, 700, 1600, Wave.Sine, 0.3, 0.001, 0.03);
            case "UFOBlast": return c(0.8).Tone(0, 0.7, 1800, 120, Wave.Square, 0.35, 0.002, 0.25).Noise(0, 0.5, 0.5, 3000, 300, 0.002, 0.15);
            case "UFOOn": return c(0.6).Tone(0, 0.55, 300, 900, Wave.Sine, 0.5, 0.01, 0, 12, 0.06).Tone(0, 0.55, 603, 1806, Wave.Sine, 0.15, 0.01, 0, 12, 0.06);
            case "UFOOff": return c(0.6).Tone(0, 0.55, 900, 250, Wave.Sine, 0.5, 0.005, 0.25, 12, 0.06);
            // Makes a name without a case fail loudly instead of yielding a silent clip.
            default: throw new ArgumentException($"no sound for {name}");
        }
    }
}
