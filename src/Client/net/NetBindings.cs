using Client.Host;
using Client.Net;
using Lua;

// The network classes the scripts see. Protocal's Lua functions are hand-written (they raise no
// Lua errors); what is listed under Ignore is host-only.

[assembly: LuaBindType(typeof(Protocal), Extensions = typeof(ProtocalLua), Ignore = [
    nameof(Protocal.BufferSize), nameof(Protocal.FormatErrorText), nameof(Protocal.WriteFmtExceptionTitle),
    nameof(Protocal.WriteFmtExceptionLogFormat), nameof(Protocal.WriteFmtExceptionTextFormat),
    nameof(Protocal.FieldWidth), nameof(Protocal.WriteNumber), nameof(Protocal.ReadNumber), nameof(Protocal.ReadText),
    nameof(Protocal.SendBytes), nameof(Protocal.LetterCount), nameof(Protocal.EncodeEnabled)])]

[assembly: LuaBindType(typeof(Singleton<NetManager>))]
[assembly: LuaBindType(typeof(NetManager), Ignore = [
    nameof(NetManager.CipherKeySetting), nameof(NetManager.DefaultCipherKey), nameof(NetManager.Resolver), nameof(NetManager.SendShared)])]

[assembly: LuaBindType(typeof(Singleton<HeartbeatThread>))]
[assembly: LuaBindType(typeof(HeartbeatThread), Ignore = [
    nameof(HeartbeatThread.DefaultLifetime), nameof(HeartbeatThread.is_running), nameof(HeartbeatThread.heartbeat_interval),
    nameof(HeartbeatThread.heartbeat_msg_type), nameof(HeartbeatThread.heartbeat_net_id), nameof(HeartbeatThread.thread_stack_size)])]

[assembly: LuaBindType(typeof(HttpManager), Ignore = [
    nameof(HttpManager.ResponseHandler), nameof(HttpManager.timeoutMs), nameof(HttpManager.url), nameof(HttpManager.isPost),
    nameof(HttpManager.callBackFunc), nameof(HttpManager.loadPriority), nameof(HttpManager.writeFileMode), nameof(HttpManager.downloadPath),
    nameof(HttpManager.retryCount), nameof(HttpManager.upLoadPath), nameof(HttpManager.contentType), nameof(HttpManager.upLoadFieldName),
    nameof(HttpManager.BuildUrl)])]

[assembly: LuaBindType(typeof(UploadFile), Ignore = [
    nameof(UploadFile.uploadCallback), nameof(UploadFile.downloadCallback), nameof(UploadFile.savePath),
    nameof(UploadFile.fileField), nameof(UploadFile.fileName), nameof(UploadFile.mimeType)])]

[assembly: LuaBindType(typeof(CookieManager), Module = "CookieManagerSpace")]
[assembly: LuaBindType(typeof(Singleton<CookieManager>), Module = "", Name = "Singleton_CookieManagerSpace_CookieManager")]

[assembly: LuaBindType(typeof(GameServerConfig), Ignore = [nameof(GameServerConfig.Set)])]
