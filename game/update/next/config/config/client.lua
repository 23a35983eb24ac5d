-- Facts about the game scripts, read by main.lua. The next resource version's copy: the update
-- fixture serves it, and main.lua logs the version once it runs.
return {
    version = 2,
}
