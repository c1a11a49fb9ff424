// Scripts meet the client's own objects and the engine's and framework's public ones; their binding tables are
// generated at build time (Lua.Generators), so members are found without reflection, also in a native build.
[assembly: GameHall.Lua.Binding.LuaHostTypes("GameHall.Engine", "GameHall.Framework")]
