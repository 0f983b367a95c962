using Game.Testing;

namespace Game.Scenes;

/// <summary>
/// What the screen check finds today that is a known fault, mended elsewhere: each entry names the
/// scene ("*" for any), the window shape ("*" for any), the check, a part of the element's path and
/// the fault. These stay printed in the test output but do not fail the run; when a fault is mended
/// its entries go, and the check holds the screen to it from then on.
/// </summary>
public static class ExpectedFindings
{
    public sealed record Entry(string Scene, string Shape, string Check, string Element, string Fault);

    // Found by the check and not among the faults named for mending: reported, not mended here.
    private const string Highlight = "not listed: the power-up tutorial's highlight particle runs past the window's bottom edge";

    public static readonly Entry[] Known =
    [
        new("*", "*", ScreenFinding.Outside, "PowerUp0/HighLightParticle", Highlight),
    ];

    public static (List<(ScreenFinding Finding, string Fault)> Expected, List<ScreenFinding> Unexpected) Split(string scene, string shape, IEnumerable<ScreenFinding> findings)
    {
        var expected = new List<(ScreenFinding, string)>();
        var unexpected = new List<ScreenFinding>();
        foreach (var f in findings)
        {
            var entry = Known.FirstOrDefault(e => Matches(e.Scene, scene) && Matches(e.Shape, shape) && e.Check == f.Check
                && f.Element.Contains(e.Element, StringComparison.Ordinal));
            if (entry != null) expected.Add((f, entry.Fault));
            else unexpected.Add(f);
        }
        return (expected, unexpected);
    }

    private static bool Matches(string pattern, string value) =>
        pattern == "*" || pattern == value || pattern.EndsWith('*') && value.StartsWith(pattern[..^1], StringComparison.Ordinal);
}
