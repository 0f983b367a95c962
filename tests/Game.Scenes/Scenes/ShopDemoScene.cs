/*
 * Runs a purchase from start to finish without touching the player's own data. Build points the
 * game at a temporary folder, registers a catalogue with two bundles, builds the game and attaches
 * a Driver. The Driver waits for the game to start, then works through a small timeline in Update:
 * it asks for the package, optionally confirms the store dialog, and logs the coins before and
 * after. ShopBoughtDemoScene turns the confirming on through PressBuy.
 */
using Engine;
using Game.Gameplay;
using Game.Framework;
using Game.Menu;
using Game.Online;
using Game.Profile;

namespace Game.Scenes;

/// <summary>
/// The game on a throw-away data folder buying a bundle through the purchase service and the
/// local store, whose confirm dialog shows over the menu. "shop-demo-bought" presses "Buy".
/// </summary>
public class ShopDemoScene : IDemoScene
{
    public virtual string Name => "shop-demo";

    protected virtual bool PressBuy => false;

    /// <summary>
    /// The order matters: the data folder, the settings and the catalogue are put in place before
    /// GameScene.Build, so that the game is built on them.
    /// </summary>
    public void Build()
    {
        // The process id keeps scenes running at the same time apart. A folder left under the same
        // id is deleted first, so each run starts empty.
        var folder = Path.Combine(Path.GetTempPath(), "shop-demo-" + Environment.ProcessId);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        AppPaths.DataFolder = folder;
        SavedSettings.Use(SettingsStore.Load(Path.Combine(folder, SavedSettings.FileName)));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // A file still held open at exit raises an IOException; the folder then stays behind
            // and the exit goes on.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        };
        DemoProgress.SkipTutorials();
        // Until the shop catalogue ships, the demo brings one of its own.
        CServiceLocator.Register<IConfigurationManager>(new DemoCatalogue());
        var parts = GameScene.Build();
        var driver = new GameObject("ShopDemo").AddComponent<Driver>();
        driver.Parts = parts;
        driver.PressBuy = PressBuy;
    }

    private sealed class DemoCatalogue : IConfigurationManager
    {
        // Made on first use, once this catalogue holds the service's place.
        private ConfigurationManager? _innerManager;
        private ConfigurationManager _inner => _innerManager ??= new ConfigurationManager();
        private readonly ShopConfigurationData _shop = new();

        public DemoCatalogue()
        {
            _shop.Packages.Add(new PackageItem { ItemID = "pack1", Name = "Beginner Bundle", Money = 19000, Coin = 1000, CountBombs = 1, CountRockets = 1 });
            _shop.Packages.Add(new PackageItem { ItemID = "pack2", Name = "Small Bundle", Money = 49000, Coin = 2500, CountCubes = 1, CountHammers = 1 });
        }

        /// <summary>
        /// Answers only for the shop's asset name and passes other names to the inner manager.
        /// Asking for the shop as an unrelated type gives null, because of the "as" cast.
        /// </summary>
        public T? GetConfigurationObject<T>(string configurationName) where T : class =>
            configurationName == ShopConfigurationData.ASSET_NAME ? _shop as T : _inner.GetConfigurationObject<T>(configurationName);

        public bool HasConfigurationObject(string configurationName) =>
            configurationName == ShopConfigurationData.ASSET_NAME || _inner.HasConfigurationObject(configurationName);
    }

    private sealed class Driver : Component
    {
        public GameScene.Parts? Parts;
        public bool PressBuy;
        /// <summary>
        /// Negative means the game has not been seen started; the first frame after that stores the
        /// time, and the delays count from it.
        /// </summary>
        private float _startedAt = -1f;
        private bool _bought;
        private bool _pressed;
        private bool _told;

        public override void Update()
        {
            if (Parts == null || !Parts.Game.IsStarted) return;
            if (_startedAt < 0f) _startedAt = Time.TimeSinceStart;
            var seconds = Time.TimeSinceStart - _startedAt;
            var profile = CServiceLocator.Resolve<IPlayerProfile>();
            if (!_bought && seconds > 0.5f)
            {
                _bought = true;
                Log.Info($"Coins before the purchase: {profile?.CoinCount}");
                CServiceLocator.Resolve<IVendorManager>()?.TryBuyPackageItem(1, "Demo");
                Log.Info($"Store dialog open: {Engine.Scene.Current.FindObjectOfType<LocalStoreDialog>() != null}");
            }
            // Tried again each frame from 1.2 s until a dialog is found, then never again once
            // _pressed is set.
            if (PressBuy && !_pressed && seconds > 1.2f && Engine.Scene.Current.FindObjectOfType<LocalStoreDialog>() is { } dialog)
            {
                _pressed = true;
                dialog.Close(true);
            }
            // The assignment comes last in the condition, so _told is set only when the other
            // checks pass, and the line is logged once.
            if (_pressed && !_told && seconds > 1.6f && (_told = true)) Log.Info($"Coins after the purchase: {profile?.CoinCount}");
        }
    }
}

public sealed class ShopBoughtDemoScene : ShopDemoScene
{
    public override string Name => "shop-demo-bought";

    protected override bool PressBuy => true;
}
