using Game.Framework;

namespace Game.Items;

// Values are fixed game-wide; the power-ups themselves come with the board items.
[EventPayload(ETypeEvent.OnPowerUpSelected, typeof(EPowerUpType))]
[EventPayload(ETypeEvent.OnPowerUpExecute, typeof(EPowerUpType))]
[EventPayload(ETypeEvent.AddPowerUp, typeof(EPowerUpType))]
[InputPayload(EInputEvent.PowerUpClick, typeof(EPowerUpType))]
[InputPayload(EInputEvent.PowerUpCancelClick, typeof(EPowerUpType))]
public enum EPowerUpType
{
    Hammer = 0,
    PizzaCutter = 1,
    Oven = 2,
    Mixer = 3,
    Sauce = 4,
}
