-- Added by the next resource version: a note the update delivers with the game pack.
return {
    text = "Resources of the next version are installed.",
}
