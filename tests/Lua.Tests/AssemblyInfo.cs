[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The fixtures' host types get generated binding tables, so both binding paths can be run on them.
[assembly: GameHall.Lua.Binding.LuaHostTypes]
