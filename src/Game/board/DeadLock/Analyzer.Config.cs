/*
 * Replaces the hint wait with the configured one, keeping the current value when the configuration
 * object is missing.
 */
using Game.Framework;
using Game.Gameplay;

namespace Game.Board;

public partial class Analyzer
{
    private void LoadHintWaitingTime(IConfigurationManager configuration)
    {
        var data = configuration.GetConfigurationObject<LevelManagerConfigurationData>(LevelManagerConfigurationData.ASSET_NAME);
        if (data != null) _hintWaitingTime = data.HintWaitingTime;
    }
}
