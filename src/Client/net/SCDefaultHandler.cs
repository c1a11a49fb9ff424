namespace Game;

/// <summary>
/// Every server message the host does not handle itself goes to the scripts: "SCHandler"(message id,
/// transaction id, content bytes) of the script table "LuaProtoManager". Without that table the
/// message is dropped.
/// </summary>
public sealed class SCDefaultHandler
{
    public const string LuaName = "Manager.LuaProtoManager";
    public const string ClassName = "LuaProtoManager";
    public const string FunctionName = "SCHandler";

    private readonly NetworkChannelHelper m_Helper;

    public SCDefaultHandler(NetworkChannelHelper helper) => m_Helper = helper;

    public void Handle(object? sender, NetMessage packet)
    {
        var calls = ScriptCalls.Current;
        var table = m_Helper.GetLuaSCHandlerTable();
        if (calls == null || table == null) return;
        calls.CallFunction(table, FunctionName, packet.Id, packet.TransId, packet.content);
    }
}
