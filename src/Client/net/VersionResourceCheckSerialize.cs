using System.Reflection;
using Com.Game.Proto;
using GameHall.Framework;

namespace Game;

/// <summary>Builds the version and resource check request: this client's device type and version name.</summary>
public static class VersionResourceCheckSerialize
{
    /// <summary>
    /// The installed client's version name. The platform component is connected here at start-up;
    /// until then the client assembly's own version answers.
    /// </summary>
    public static Func<string>? ClientVersionSource { get; set; }

    public static byte[] SerializeCS() => SerializeCS((int)DeviceTypeUtil.GetDeviceType(), GetClientVersion());

    public static byte[] SerializeCS(int deviceType, string versionName)
    {
        ArgumentNullException.ThrowIfNull(versionName);
        Log.Error("deviceType:{0} versionName:{1}", deviceType, versionName);
        return CSVersionResourceCheck.CreateBuilder()
            .SetDeviceType(deviceType)
            .SetClientVersion(versionName)
            .Build()
            .ToByteArray();
    }

    public static NetMessage GetCSNetMsg() =>
        NetSerializeUtil.GetCSNetMsg(Constant.CSMsg.CS_VERSION_RESOURCE_CHECK, SerializeCS());

    public static string GetClientVersion()
    {
        string? version = ClientVersionSource?.Invoke();
        if (!string.IsNullOrEmpty(version)) return version;
        string? informational = typeof(VersionResourceCheckSerialize).Assembly
            .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return "1.0.0";
        int build = informational.IndexOf('+');
        return build >= 0 ? informational[..build] : informational;
    }
}
