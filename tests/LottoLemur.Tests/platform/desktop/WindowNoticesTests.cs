using LottoLemur.Platform.Desktop;
using LottoLemur.Platform.Engine;

namespace LottoLemur.Tests.Platform.Desktop;

public sealed class WindowNoticesTests
{
    /// <summary>The notices a run of window states (minimised, focused), one a frame, turns into.</summary>
    private static List<string> NoticesOf(params (bool Minimized, bool Focused)[] frames)
    {
        var notices = new ApplicationNotices();
        var seen = new List<string>();
        notices.Pause += p => seen.Add(p ? "pause" : "resume");
        notices.Focus += f => seen.Add(f ? "focus" : "blur");
        int i = 0;
        var window = new WindowNotices(notices, () => frames[i]);
        for (; i < frames.Length; i++) window.Poll();
        return seen;
    }

    public static TheoryData<string, (bool, bool)[], string[]> Runs => new()
    {
        { "opens focused", [(false, true), (false, true)], ["focus"] },
        { "opens without focus (no window manager)", [(false, false), (false, false)], [] },
        // Minimising pauses first, then loses the focus; restoring gains the focus first, then resumes,
        // so the catch-up at the focus notice measures from the pause.
        { "minimised and restored", [(false, true), (true, false), (true, false), (false, true)], ["focus", "pause", "blur", "focus", "resume"] },
        { "minimised while unfocused", [(false, true), (false, false), (true, false), (false, false), (false, false)], ["focus", "blur", "pause", "focus", "resume", "blur"] },
        { "another window takes the focus", [(false, true), (false, false), (false, true)], ["focus", "blur", "focus"] },
        { "focus changes while minimised are not told", [(false, true), (true, false), (true, true), (true, false), (false, true)], ["focus", "pause", "blur", "focus", "resume"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_window_maps_to_pause_and_focus_notices_in_the_order_the_catch_up_needs(string what, (bool, bool)[] frames, string[] expected) =>
        Assert.True(expected.SequenceEqual(NoticesOf(frames)), what + ": " + string.Join(" ", NoticesOf(frames)));
}
