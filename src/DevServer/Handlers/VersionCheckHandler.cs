/*
 * Answers a version check by logging what the client reports and sending the upgrade state,
 * version texts and resource info held in the server's configuration. The client's reported
 * version does not affect the answer.
 */
using GameHall.DevServer.Protocol;

namespace GameHall.DevServer.Handlers;

/// <summary>Answers the client and resource version check from the server's current configuration.</summary>
public static class VersionCheckHandler
{
    public static ValueTask Handle(MessageContext context)
    {
        var request = context.Parse(CSVersionResourceCheck.Parser);
        // Read once, so the log line and the answer agree even if the server's configuration is
        // replaced meanwhile.
        var config = context.Server.VersionCheck;
        Log.Info("[devserver] {0} version check: device {1}, client {2}, answered {3}",
            context.Connection, request.DeviceType, request.ClientVersion, config.UpgradeState);
        context.Reply(MessageIds.ScVersionResourceCheck, BuildAnswer(config));
        return ValueTask.CompletedTask;
    }

    public static SCVersionResourceCheck BuildAnswer(VersionCheckConfig config)
    {
        var version = new CCVersionInfo { ClientUpgradeState = (int)config.UpgradeState };
        // Generated protobuf string setters throw on null, so an absent text is left unset rather
        // than assigned.
        if (config.ServerVersion != null) version.ServerVersion = config.ServerVersion;
        if (config.AppDownloadUrl != null) version.AppDownloadUrl = config.AppDownloadUrl;
        var answer = new SCVersionResourceCheck { VersionInfo = version };
        // Without a configured resource, ResourceInfo stays null and is missing from the message
        // sent.
        if (config.Resource is { } r)
        {
            answer.ResourceInfo = new CCResourceInfo
            {
                InternalResourceVersion = r.InternalResourceVersion,
                UpdatePrefixUri = r.UpdatePrefixUri,
                VersionListLength = r.VersionListLength,
                VersionListHashCode = r.VersionListHashCode,
                VersionListZipLength = r.VersionListZipLength,
                VersionListZipHashCode = r.VersionListZipHashCode,
            };
        }
        return answer;
    }
}
