-- Platform values of the desktop client (ClientInfo reads PlatformTable.common at start).
PlatformTable = {
    common = {
        login_mode = 0,
        ditch_name = "desktop",
        plat_name = "desktop",
        plat_url = "http://127.0.0.1:8080",
        -- Empty: the program asks the loopback update server it starts itself.
        config_url = "",
        config_url2 = "",
        sdk_version = "1",
        skip_update = 0,
        audit_day = 0,
        scene_res_download = 1,
        play_res_download = 1,
    },
}
