using Engine;
using Game.Framework;
using Game.Services;

namespace Game.Scenes;

/// <summary>
/// Services a demo scene does not build, put in their place so that the game's own code finds
/// them instead of logging a missing manager; the scene says in one line what stands in.
/// </summary>
internal static class MissingServices
{
    /// <summary>Registers a stand-in for each service nobody has registered, then logs one line naming them.</summary>
    public static void Provide(string scene, bool analytics = false)
    {
        var named = new List<string>();
        if (analytics && CServiceLocator.Resolve<IFAnalytics>() == null)
        {
            _ = new FAnalytics();
            named.Add("analytics (sends nothing)");
        }
        if (named.Count > 0) Log.Info($"Demo scene '{scene}' runs with stand-ins for: {string.Join(", ", named)}.");
    }
}
