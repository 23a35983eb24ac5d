-- Facts about the game scripts, read by main.lua.
return {
    version = 1,
}
