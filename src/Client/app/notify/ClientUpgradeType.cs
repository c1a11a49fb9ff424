namespace Game;

/// <summary>What the server says about this client's version.</summary>
public enum ClientUpgradeType
{
    Normal = 0,
    OptUpdate = 1,
    ForceUpdate = 2,
}
