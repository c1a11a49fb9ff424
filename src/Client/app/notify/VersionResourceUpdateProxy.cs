/*
 * Holds one mutable record of version and resource facts and fills it from two kinds of source.
 * The overloads that take a CC message merge, writing only fields flagged as present, while those
 * for the HTTP version file overwrite without such a test. Model and the pass-through properties
 * work on that same record, so a write through one shows at once through the other.
 */
using Com.Game.Proto;
using GameHall.Framework;
using GameHall.Framework.Notify;

namespace Game;

/// <summary>Keeps the server's version and resource answer in one place for the boot procedures.</summary>
public sealed class VersionResourceUpdateProxy : Proxy
{
    public new const string NAME = "VersionResourceUpdateProxy";

    private readonly VersionResourceUpdateModel m_Model;

    public VersionResourceUpdateProxy() : this(new VersionResourceUpdateModel()) { }

    /// <summary>
    /// Taking the model as a parameter lets the same instance go to the base class and to m_Model;
    /// creating it separately for each would leave two records that drift apart.
    /// </summary>
    private VersionResourceUpdateProxy(VersionResourceUpdateModel model) : base(NAME, model)
    {
        m_Model = model;
    }

    public VersionResourceUpdateModel Model => m_Model;

    /// <summary>Copies the fields the message carries; the others keep their values.</summary>
    public void UpdateVersionInfo(CCVersionInfo versionInfo)
    {
        ArgumentNullException.ThrowIfNull(versionInfo);
        // The Has flags tell an absent field from one sent with its default value, so a message
        // with only the download address leaves serverVersion as it was.
        if (versionInfo.HasServerVersion) m_Model.serverVersion = versionInfo.ServerVersion;
        if (versionInfo.HasAppDownloadUrl) m_Model.appDownloadUrl = versionInfo.AppDownloadUrl;
        // The cast does no range check: a number outside 0 to 2 is stored as it is and matches no
        // named member.
        if (versionInfo.HasClientUpgradeState) m_Model.clientUpgradeState = (ClientUpgradeType)versionInfo.ClientUpgradeState;
    }

    /// <summary>Copies the fields the message carries; the others keep their values.</summary>
    public void UpdateResourceInfo(CCResourceInfo resourceInfo)
    {
        ArgumentNullException.ThrowIfNull(resourceInfo);
        if (resourceInfo.HasInternalResourceVersion)
        {
            m_Model.internalResourceVersion = resourceInfo.InternalResourceVersion;
            Log.Error("InternalResourceVersion:{0}", resourceInfo.InternalResourceVersion);
        }
        if (resourceInfo.HasUpdatePrefixUri) m_Model.updatePrefixUri = resourceInfo.UpdatePrefixUri;
        if (resourceInfo.HasVersionListLength) m_Model.versionListLength = resourceInfo.VersionListLength;
        if (resourceInfo.HasVersionListHashCode) m_Model.versionListHashCode = resourceInfo.VersionListHashCode;
        if (resourceInfo.HasVersionListZipLength) m_Model.versionListZipLength = resourceInfo.VersionListZipLength;
        if (resourceInfo.HasVersionListZipHashCode) m_Model.versionListZipHashCode = resourceInfo.VersionListZipHashCode;
    }

    /// <summary>The HTTP version file's verdict: only the upgrade state is kept.</summary>
    public void UpdateVersionInfo(ClientUpgradeType clientUpgradeState, VersionInfo versionInfo)
    {
        // The server version and download address stay as an earlier message or setter left them.
        m_Model.clientUpgradeState = clientUpgradeState;
    }

    /// <summary>Copies the HTTP version file's resource fields, all of them, whatever they hold.</summary>
    public void UpdateResourceInfo(VersionInfo versionInfo)
    {
        // A zero or null in the file replaces the earlier value. After a versionListLength of 500,
        // a file holding 0 leaves 0, where a CCResourceInfo without that field would leave 500.
        ArgumentNullException.ThrowIfNull(versionInfo);
        m_Model.internalResourceVersion = versionInfo.InternalResourceVersion;
        m_Model.updatePrefixUri = versionInfo.UpdatePrefixUri;
        m_Model.versionListLength = versionInfo.VersionListLength;
        m_Model.versionListHashCode = versionInfo.VersionListHashCode;
        m_Model.versionListZipLength = versionInfo.VersionListZipLength;
        m_Model.versionListZipHashCode = versionInfo.VersionListZipHashCode;
    }

    public string ServerVersion { get => m_Model.serverVersion; set => m_Model.serverVersion = value; }
    public string AppDownloadUrl { get => m_Model.appDownloadUrl; set => m_Model.appDownloadUrl = value; }
    public ClientUpgradeType ClientUpgradeState { get => m_Model.clientUpgradeState; set => m_Model.clientUpgradeState = value; }
    public int InternalResourceVersion { get => m_Model.internalResourceVersion; set => m_Model.internalResourceVersion = value; }
    public string? UpdatePrefixUri { get => m_Model.updatePrefixUri; set => m_Model.updatePrefixUri = value; }
    public int VersionListLength { get => m_Model.versionListLength; set => m_Model.versionListLength = value; }
    public int VersionListHashCode { get => m_Model.versionListHashCode; set => m_Model.versionListHashCode = value; }
    public int VersionListZipLength { get => m_Model.versionListZipLength; set => m_Model.versionListZipLength = value; }
    public int VersionListZipHashCode { get => m_Model.versionListZipHashCode; set => m_Model.versionListZipHashCode = value; }
}
