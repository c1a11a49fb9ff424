namespace Game;

/// <summary>An account at a sign-in provider, as the native layer sends it in JSON.</summary>
public sealed class ThirdPlatformUserItem
{
    public string? id { get; set; }
    public string? name { get; set; }
    public string? token { get; set; }
}

/// <summary>The native layer's list of provider friends.</summary>
public sealed class ThirdPlatformFriends
{
    public List<ThirdPlatformUserItem?>? datas { get; set; } = new();
}

/// <summary>A friend's identity for the script content.</summary>
public sealed class OppDataModel
{
    public string uid { get; set; } = "";
    public string weixin_id { get; set; } = "";
    public string name { get; set; } = "";
}
