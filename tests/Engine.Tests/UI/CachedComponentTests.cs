/*
 * Checks that UI code which remembers components still reacts when they are added, destroyed or
 * moved to another parent. Each test first steps the host so that the old arrangement has been
 * used, makes a change, then steps once and looks at the drawn colour or the placed rectangle.
 * Host, Root and Make come from the UISceneTest base. The first test also requires that frames
 * without changes allocate no memory.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>The layout and the canvas keep each object's UI components between frames; a change must reach the next frame.</summary>
public class CachedComponentTests : UISceneTest
{
    public static TheoryData<string> Changes() => new()
    {
        "group added", "group destroyed", "moved under the group", "moved out of the group", "second group added",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_components_reaches_the_next_frame_and_the_frames_after_allocate_nothing(string change)
    {
        var faded = Make<CanvasGroup>("faded", Root, -200, 0, 200, 200);
        faded.Alpha = 0.5f;
        var plain = UIFactory.Create("plain", Root);
        // The image starts under the faded group when it is to be moved out. In the "group
        // destroyed" case it starts there too, but the next line moves it to plain before the
        // first frame.
        var img = Make<Image>("img", change is "moved out of the group" or "group destroyed" ? faded.transform : plain.transform, 0, 0, 50, 50);
        if (change == "group destroyed") img.transform.SetParent(plain.transform, false);
        var ownGroup = change == "group destroyed" ? plain.gameObject.AddComponent<CanvasGroup>() : null;
        // Differs from both 1 and 0.5, so a group remembered after its destruction would show as
        // 0.25.
        if (ownGroup != null) ownGroup.Alpha = 0.25f;
        // These frames run with the old arrangement, giving anything remembered the chance to go
        // stale.
        Host.Step(3);
        float expected;
        switch (change)
        {
            case "group added":
                plain.gameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                expected = 0.5f;
                break;
            case "group destroyed":
                // No group is left above the image, so its own full alpha must come through.
                Component.Destroy(ownGroup);
                expected = 1f;
                break;
            case "moved under the group":
                img.transform.SetParent(faded.transform, false);
                expected = 0.5f;
                break;
            case "moved out of the group":
                img.transform.SetParent(plain.transform, false);
                expected = 1f;
                break;
            default:
                // A second group on the same object does not count: the first one does.
                plain.gameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                var second = plain.gameObject.AddComponent<CanvasGroup>();
                // Zero would hide the image entirely if the second group were counted in.
                second.Alpha = 0f;
                expected = 0.5f;
                break;
        }
        // A single frame: the change may not arrive one frame late.
        Host.Step();
        Assert.Equal(expected, Host.Recorder.ByObject("img").Single().Color.a, 4);

        // Lets the work caused by the change settle, so that the measurement covers steady frames
        // only.
        Host.Step(5);
        // The counter covers this thread alone, so other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in 30 frames");
    }

    [Fact]
    public void A_re_added_rect_transform_is_the_one_the_group_places()
    {
        var list = Make<VerticalLayoutGroup>("list", Root, 0, 0, 300, 400);
        var first = Make<LayoutElement>("first", list.transform, 0, 0, 100, 100);
        first.PreferredHeight = 40;
        var second = Make<LayoutElement>("second", list.transform, 0, 0, 100, 100);
        second.PreferredHeight = 60;
        Host.Step();
        var old = second.GetComponent<RectTransform>()!;
        // The place below the first element, kept to compare with what the new rectangle is given.
        float slot = second.transform.LocalPosition.Y;
        Component.Destroy(old);
        // A frame without the rectangle makes the group run while the element has none.
        Host.Step();
        // Moved far off so that the position checked below must come from the group and cannot be
        // left over from before.
        second.transform.LocalPosition = new Vector3(500, 500, 0);
        var fresh = second.gameObject.AddComponent<RectTransform>();
        Host.Step();
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, second.GetComponent<RectTransform>());
        // The height is the element's preferred 60, so the group has sized the new rectangle as
        // well as moved it.
        Assert.Equal(60f, fresh.Rect.Height, 3);
        Assert.Equal(slot, second.transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_rect_moved_to_another_group_is_placed_by_that_group()
    {
        var left = Make<VerticalLayoutGroup>("left", Root, -300, 0, 200, 400);
        var right = Make<HorizontalLayoutGroup>("right", Root, 300, 0, 400, 200);
        var filler = Make<LayoutElement>("filler", right.transform, 0, 0, 10, 10);
        filler.PreferredWidth = 120;
        var item = Make<LayoutElement>("item", left.transform, 0, 0, 10, 10);
        item.PreferredWidth = 80;
        item.PreferredHeight = 30;
        // The left group places the item first, so the move has to replace a parent that was
        // already in use.
        Host.Step();
        item.transform.SetParent(right.transform, false);
        Host.Step();
        var rt = item.GetComponent<RectTransform>()!;
        Assert.Same(right.GetComponent<RectTransform>(), rt.ParentRect);
        // Second in a row from the right group's left edge (-200): after the filler's 120, centred on its 80.
        Assert.Equal(-200 + 120 + 40, item.transform.LocalPosition.X, 3);
    }
}
