namespace _Client_.Scripts.Databases;

/// <summary>The active skills; member names appear in save keys and analytics.</summary>
public enum ActiveSkillType
{
    None = 0,
    Pistol = 1,
    DroneA = 2,
    DroneB = 3,
    ForceArea = 4,
    CircularDiscs = 5,
    Grenades = 6,
    Turret = 7,
    Axes = 8,
}

/// <summary>The passive skills; member names appear in save keys and analytics.</summary>
public enum PassiveSkillType
{
    None = 0,
    MaxHealth = 1,
    Armor = 2,
    Speed = 3,
    CollectRadius = 4,
}
