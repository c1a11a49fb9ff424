using System.Runtime.CompilerServices;
using GameHall.Framework;

namespace Game;

/// <summary>
/// Every type of the client that configuration or content names by its full name: the procedures, helpers and
/// data modules of boot.json and the data-table rows the scripts load. The published client is compiled ahead of
/// time and keeps no type for its name alone, so each is listed here; a test holds the list to the assembly.
/// </summary>
internal static class ClientTypes
{
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The executable's own table, needed before anything reads a configuration.")]
    internal static void Register()
    {
        // Procedures.
        TypeResolver.Register(typeof(ProcedureLaunch));
        TypeResolver.Register(typeof(ProcedureSplash));
        TypeResolver.Register(typeof(ProcedureInitResources));
        TypeResolver.Register(typeof(ProcedureConnectServer));
        TypeResolver.Register(typeof(ProcedureCheckVersion));
        TypeResolver.Register(typeof(ProcedureUpdateVersionList));
        TypeResolver.Register(typeof(ProcedureCheckResources));
        TypeResolver.Register(typeof(ProcedureUpdateResources));
        TypeResolver.Register(typeof(ProcedurePreload));
        TypeResolver.Register(typeof(ProcedureChangeScene));
        TypeResolver.Register(typeof(ProcedureMenu));
        TypeResolver.Register(typeof(ProcedureFight));
        // Helpers.
        TypeResolver.Register(typeof(FileLogHelper));
        TypeResolver.Register(typeof(XmlLocalizationHelper));
        TypeResolver.Register(typeof(UGuiGroupHelper));
        TypeResolver.Register(typeof(ExtendSoundAgentHelper));
        TypeResolver.Register(typeof(ExtendWebRequestDownloadAgentHelper));
        TypeResolver.Register(typeof(ExtendLoadResourceAgentHelper));
        TypeResolver.Register(typeof(ExtendResourceHelper));
        // Data modules.
        TypeResolver.Register(typeof(Data.DataAssetsPath));
        TypeResolver.Register(typeof(Data.DataGameTypeConfig));
        TypeResolver.Register(typeof(Data.DataMusic));
        TypeResolver.Register(typeof(Data.DataPoolParam));
        TypeResolver.Register(typeof(Data.DataScene));
        TypeResolver.Register(typeof(Data.DataSetting));
        TypeResolver.Register(typeof(Data.DataSound));
        TypeResolver.Register(typeof(Data.DataUI));
        TypeResolver.Register(typeof(Data.DataUISound));
        TypeResolver.Register(typeof(Data.DataEntity));
        // Data-table rows.
        TypeResolver.Register(typeof(DRAssetsPath));
        TypeResolver.Register(typeof(DREntity));
        TypeResolver.Register(typeof(DREntityGroup));
        TypeResolver.Register(typeof(DRGameTypeConfig));
        TypeResolver.Register(typeof(DRGameTypeResource));
        TypeResolver.Register(typeof(DRMusic));
        TypeResolver.Register(typeof(DRPoolParam));
        TypeResolver.Register(typeof(DRResourceManagerTable));
        TypeResolver.Register(typeof(DRScene));
        TypeResolver.Register(typeof(DRSettings));
        TypeResolver.Register(typeof(DRSound));
        TypeResolver.Register(typeof(DRUIForm));
        TypeResolver.Register(typeof(DRUIGroup));
        TypeResolver.Register(typeof(DRUISound));
    }

    /// <summary>The host's packet handlers, in the order of their full names.</summary>
    internal static PacketHandlerBase[] CreatePacketHandlers() => new PacketHandlerBase[]
    {
        new SCHeartBeatHandler(),
        new SCVersionResourceCheckHandler(),
    };
}
