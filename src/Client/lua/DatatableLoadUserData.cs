namespace Game;

/// <summary>One script data-table request: handed to the resource manager as user data and back to the completion handlers.</summary>
public sealed class DatatableLoadUserData
{
    public DatatableLoadUserData(string assetName, string groupName)
    {
        asset_name = assetName ?? string.Empty;
        group_name = groupName ?? string.Empty;
    }

    /// <summary>The full asset path, also the key of the loaded text.</summary>
    public string asset_name { get; }

    /// <summary>The resource group that asked for it.</summary>
    public string group_name { get; }
}
