namespace _Client_.Scripts.Enums;

/// <summary>The gameplay moments that ask for a vibration; the haptics asset maps each to a preset.</summary>
public enum VibrationPlacement
{
    None = 0,
    PlayerGetDamage = 1,
    GrenadeExplosion = 2,
    BombExplosion = 3,
    PickupGem = 4,
    PickupCrystal = 5,
    DropCash = 6,
    TriggerZone = 7,
    PickupBooster = 8,
}
