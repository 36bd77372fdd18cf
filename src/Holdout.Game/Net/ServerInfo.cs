using System.Net.Sockets;
using Holdout.Protocol;

namespace Holdout.Game.Net;

/// <summary>
/// The connection record: the server's address, the scramble setting, the state, the TCP client and the
/// four fixed buffers with their indices. Created once and reused by every connection.
/// </summary>
public sealed class ServerInfo
{
    /// <summary>The scramble setting before start-up sets the configured one.</summary>
    public const int DefaultSafeCode = ClientSettings.DefaultSafeCode;

    public string Ip = "";
    public int Port;
    public int SafeCode;
    public int ConnectState;
    public TcpClient? tcp;
    public int BuffSize;
    public byte[] Recv_Buf_Temp = [];
    public byte[] Recv_Buf = [];
    public int Recv_Head;
    public int Recv_Tail;
    public int Recv_Buf_Temp_Head;
    public int Recv_Buf_Temp_Tail;
    public volatile bool IsReading;
    public volatile bool HaveData;
    public byte[] Send_Buf_Temp = [];
    public byte[] Send_Buf = [];
    public int Send_Byte;
    public int Send_Head;
    public int Send_Tail;
    public bool IsSending;
    public volatile bool IsSendCompleted = true;

    /// <summary>The XOR byte every frame byte travels with.</summary>
    public byte ScrambleByte => FrameCodec.ScrambleByte(SafeCode);

    public void Init()
    {
        BuffSize = FrameCodec.BufferSize;
        SafeCode = DefaultSafeCode;
        ConnectState = SOCKET_STATE.DisConnect;
        Recv_Buf_Temp = new byte[BuffSize];
        Recv_Buf = new byte[BuffSize];
        Send_Buf_Temp = new byte[BuffSize];
        Send_Buf = new byte[BuffSize];
        Recv_Head = Recv_Tail = Recv_Buf_Temp_Head = Recv_Buf_Temp_Tail = 0;
        Send_Byte = Send_Head = Send_Tail = 0;
        IsReading = false;
        HaveData = false;
        IsSending = false;
        IsSendCompleted = true;
    }

    /// <summary>Back to the empty, disconnected state; the buffers keep their memory.</summary>
    public void ResetState()
    {
        Recv_Head = Recv_Tail = Recv_Buf_Temp_Head = Recv_Buf_Temp_Tail = 0;
        Send_Byte = Send_Head = Send_Tail = 0;
        IsReading = false;
        HaveData = false;
        IsSending = false;
        ConnectState = SOCKET_STATE.DisConnect;
        IsSendCompleted = true;
    }
}
