/*
 * Guards that a UI scene with layout, a mask, scrolling, tweens, a clip, rich text and particles
 * allocates no managed memory per frame once it has settled. The test builds the scene, steps 120
 * frames to warm up, then compares the thread's allocation counter before and after 60 more. The
 * endless loops and the emitter keep working during the measured frames, so the zero is not that
 * of an idle screen.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class SteadyFrameAllocationTests : UISceneTest
{
    [Fact]
    public void A_busy_screen_allocates_nothing_once_settled()
    {
        var list = Make<VerticalLayoutGroup>("list", Root, 0, 0, 600, 10);
        list.gameObject.AddComponent<ContentSizeFitter>();
        for (int i = 0; i < 20; i++)
        {
            var row = Make<Image>("row" + i, list.transform, 0, 0, 100, 60);
            Make<Label>("text" + i, row.transform, 0, 0, 500, 50).Text = $"<b>{i}</b> <color=#ff0000>red</color>";
        }
        var view = Make<Image>("view", Root, 0, -500, 400, 300);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = UIFactory.Create("content", view.transform);
        content.SizeDelta = new Vector2(400, 900);
        scroll.Content = content;
        var spin = Make<Image>("spin", Root, 300, 300, 50, 50);
        Tweens.Rotate(spin.transform, 360f, 1f).SetLoops(-1);
        var clip = new AnimationClip("bob") { Wrap = ClipWrap.Loop };
        clip.Add(ClipCurve.Linear("", ClipProperty.LocalScaleX, (0, 1), (0.5f, 1.2f), (1, 1)));
        var player = spin.gameObject.AddComponent<ClipPlayer>();
        player.AddClip(clip);
        player.Play("bob");
        var fading = Make<Label>("fading", Root, -300, 300, 300, 60);
        fading.Text = "<color=#00ff00>fades</color> too";
        Tweens.Fade(fading, 0f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        var fx = new GameObject("fx").AddComponent<ParticleSystem>();
        fx.Simulation.RateOverTime = 100;
        fx.Simulation.StartLifetime = 1f;
        // Two seconds at 60 frames a second: each loop, none longer than one second, has come
        // round, and particles living one second have begun to expire.
        Host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in 60 frames");
    }
}
