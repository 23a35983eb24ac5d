using Platform;

namespace Client.Net;

/// <summary>
/// One run's packet codec state behind <see cref="Protocal"/>: the receive and send buffers with
/// their positions, the message types, the last small fields read, the cipher switch and where
/// received files go. A new run starts from these values. Main thread, except <see cref="SendBytes"/>.
/// </summary>
internal sealed class ProtocalState
{
    public int ReadMsgType;
    public int ReadMsgLength;
    public byte[] Read = new byte[Protocal.BufferSize];
    public int CurReadLength;
    public byte[] Write = new byte[Protocal.BufferSize];
    public uint WriteMsgType;
    public int CurWriteLength;
    public int WriteMsgLength;
    public sbyte ReaderSByte;
    public byte ReaderByte;
    public short ReaderInt16;
    public ushort ReaderUInt16;
    public int GsId;
    public string SaveFilePath = "";
    public string SaveFileFormat = "tmp";

    /// <summary>The staging array of the main thread's ciphered sends.</summary>
    public readonly byte[] EncodedMsg = new byte[Protocal.BufferSize];

    // The frame of the last received file and how many came in it.
    public int FileFrame = -1;
    public int FilesThisFrame;

    private volatile bool _encode;

    /// <summary>The packet-ciphering switch, for sending and receiving (read by the heartbeat thread too).</summary>
    public bool Encode
    {
        get => _encode;
        set => _encode = value;
    }

    /// <summary>
    /// The send step of the main thread and the heartbeat: plain, or ciphered through the staging
    /// array, which is cleared after. Shares nothing between calls but the cipher switch.
    /// </summary>
    public bool SendBytes(uint connectionId, byte[] bytes, int length, byte[] staging)
    {
        if (!_encode) return NetManager.SendShared(connectionId, bytes, length);
        byte[]? ciphered = VuskNet.xxtea_encrypt2(bytes, length, out int cipheredLength);
        try
        {
            if (ciphered is null || cipheredLength < 1 || cipheredLength > staging.Length) return false;
            ciphered.AsSpan(0, cipheredLength).CopyTo(staging);
            bool sent = NetManager.SendShared(connectionId, staging, cipheredLength);
            Array.Clear(staging, 0, cipheredLength);
            return sent;
        }
        finally
        {
            VuskNet.xxtea_free(ciphered);
        }
    }
}
