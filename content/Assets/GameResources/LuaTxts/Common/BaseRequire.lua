-- Boot script of the hall. The host runs it once, after the base group "0" is loaded; it defines every
-- base class the host calls into. Everything else is loaded on demand by require.
require "Util.FormKit"
require "Manager.LuaProtoManager"
require "Manager.LuaHttpManager"
require "DataTable.Load.table_loader"
require "Manager.GameCSFuncManager"
require "Manager.LuaFormManager"
require "Manager.LuaEntityManager"
require "Manager.LuaAssetManager"
require "Manager.GameFsmManager"
require "Manager.AccountManager"
require "Manager.SettingsManager"
require "Manager.NoticeManager"
