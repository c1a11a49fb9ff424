namespace Game.Data;

/// <summary>A module with no tables of its own; it is pre-load ready at once.</summary>
public sealed class DataSetting : DataBase
{
}
