using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Cubefire.Server.Rooms;

/// <summary>
/// Reads what waits on a shard's socket many datagrams per system call (recvmmsg, on Linux) and hands each to the
/// transport as its own receive would. The transport's own loop asks the socket how much waits before every
/// datagram, two system calls for each; at thousands of datagrams a second per shard that is a fair share of the
/// server's time. Where the system or this build of the transport lacks what this needs, <see cref="Create"/>
/// gives null and the transport receives for itself. On the shard's thread only.
/// </summary>
internal sealed unsafe class BatchReceive
{
    private const int Batch = 64;
    /// <summary>The transport's largest datagram; its own receive reads no more either.</summary>
    private static readonly int DatagramBytes = NetConstants.MaxPacketSize;
    private const int AddressBytes = 16;
    private const int DontWait = 0x40;
    private const int WouldBlock = 11;
    private const int Interrupted = 4;

    private delegate object GetPacket(LiteNetManager manager, int size);
    private delegate void Fill(object packet, byte* data, int length);
    private delegate bool FindPeer(LiteNetManager manager, SocketAddress address, out LiteNetPeer? peer);
    private delegate void Deliver(LiteNetManager manager, object packet, IPEndPoint from);

    private static readonly TransportBinding Binding = new("batch receive");
    private static readonly (GetPacket Get, Fill Fill, FindPeer Find, Deliver Deliver)? Hooks = MakeHooks();

    /// <summary>Whether the server reads its sockets this way here, and if not, why.</summary>
    public static FastPath Path { get; } = Binding.Status(
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64
            ? null
            : "needs Linux on x64 or arm64");

    private readonly ShardTransport _transport;
    // On the pinned heap, so the system can write into it between calls without it moving.
    private readonly byte[] _memory;
    private readonly MessageHeaders* _headers;
    private readonly SocketAddress _from = new(AddressFamily.InterNetwork);
    private readonly Dictionary<ulong, LiteNetPeer> _known = [];

    private BatchReceive(ShardTransport transport)
    {
        _transport = transport;
        var headerBytes = sizeof(MessageHeaders) * Batch;
        var iovecBytes = sizeof(IoVector) * Batch;
        _memory = GC.AllocateArray<byte>(headerBytes + iovecBytes + Batch * (DatagramBytes + AddressBytes), pinned: true);
        var start = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_memory));
        _headers = (MessageHeaders*)start;
        var vectors = (IoVector*)(start + headerBytes);
        var data = start + headerBytes + iovecBytes;
        for (var i = 0; i < Batch; i++)
        {
            vectors[i] = new IoVector { Base = data + i * DatagramBytes, Length = (nuint)DatagramBytes };
            _headers[i].Header.Vectors = &vectors[i];
            _headers[i].Header.VectorCount = 1;
            _headers[i].Header.Name = data + Batch * DatagramBytes + i * AddressBytes;
        }
    }

    /// <summary>A batch reader for the transport's socket, or null where the transport has to read for itself.</summary>
    public static BatchReceive? Create(ShardTransport transport) => Path.On ? new BatchReceive(transport) : null;

    /// <summary>Reads and hands on what waits, at most about <paramref name="most"/> datagrams; false when the system refuses the call.</summary>
    public bool Receive(int most)
    {
        var hooks = Hooks!.Value;
        var socket = (int)_transport.Socket.SafeHandle.DangerousGetHandle();
        for (var taken = 0; taken < most;)
        {
            for (var i = 0; i < Batch; i++)
            {
                _headers[i].Header.NameLength = AddressBytes;
                _headers[i].Header.Flags = 0;
            }
            int count;
            try
            {
                count = recvmmsg(socket, _headers, Batch, DontWait, null);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
            if (count < 0)
            {
                var error = Marshal.GetLastPInvokeError();
                // An error a datagram left (an unreachable client) is taken by the call that reports it; go on.
                if (error is WouldBlock)
                    return true;
                if (error is Interrupted || ++taken < most)
                    continue;
                return true;
            }
            for (var i = 0; i < count; i++)
                Hand(hooks, ref _headers[i]);
            taken += count;
            if (count < Batch)
                return true;
        }
        return true;
    }

    private void Hand((GetPacket Get, Fill Fill, FindPeer Find, Deliver Deliver) hooks, ref MessageHeaders message)
    {
        var length = (int)message.Length;
        if (length <= 0 || message.Header.NameLength != AddressBytes)
            return;
        var address = new ReadOnlySpan<byte>(message.Header.Name, AddressBytes);
        var packet = hooks.Get(_transport, DatagramBytes);
        hooks.Fill(packet, (byte*)message.Header.Vectors->Base, Math.Min(length, DatagramBytes));
        IPEndPoint from;
        if (_known.TryGetValue(Key(address), out var known))
            from = known;
        else
        {
            // Anything else the transport looks up itself: connections it made without us, and strangers.
            address.CopyTo(_from.Buffer.Span);
            from = hooks.Find(_transport, _from, out var peer) ? peer! : (IPEndPoint)new IPEndPoint(IPAddress.Any, 0).Create(_from);
        }
        hooks.Deliver(_transport, packet, from);
    }

    /// <summary>A connection the transport accepted: its datagrams go to it without the transport's lookup.</summary>
    public void Known(LiteNetPeer peer)
    {
        if (Key(peer) is { } key)
            _known[key] = peer;
    }

    /// <summary>A connection that is gone; a newer one from the same address stays.</summary>
    public void Forget(LiteNetPeer peer)
    {
        if (Key(peer) is { } key && _known.TryGetValue(key, out var known) && known == peer)
            _known.Remove(key);
    }

    /// <summary>An IPv4 address and port as one number, from the system's form of the address (port, then address, in network order).</summary>
    private static ulong Key(ReadOnlySpan<byte> address) =>
        (ulong)BinaryPrimitives.ReadUInt32BigEndian(address[4..]) << 16 | BinaryPrimitives.ReadUInt16BigEndian(address[2..]);

    private static ulong? Key(LiteNetPeer peer)
    {
        Span<byte> bytes = stackalloc byte[4];
        if (peer.AddressFamily != AddressFamily.InterNetwork || !peer.Address.TryWriteBytes(bytes, out _))
            return null;
        return (ulong)BinaryPrimitives.ReadUInt32BigEndian(bytes) << 16 | (ushort)peer.Port;
    }

    /// <summary>What the transport keeps to itself, reached once at start-up; null when any of it is missing.</summary>
    private static (GetPacket, Fill, FindPeer, Deliver)? MakeHooks()
    {
        var manager = typeof(LiteNetManager);
        var packetType = Binding.Type("LiteNetLib.NetPacket");
        var get = Binding.Method(manager, "PoolGetPacket", packetType, typeof(int));
        var find = Binding.Method(manager, "TryGetPeer", typeof(bool), typeof(SocketAddress), typeof(LiteNetPeer).MakeByRefType());
        var deliver = Binding.Method(manager, "OnMessageReceived", typeof(void), packetType, typeof(IPEndPoint));
        var raw = Binding.Field(packetType, "RawData", typeof(byte[]));
        var size = Binding.Field(packetType, "Size", typeof(int));
        if (packetType is null || get is null || find is null || deliver is null || raw is null || size is null)
            return null;

        var getPacket = Emit<GetPacket>([typeof(LiteNetManager), typeof(int)], typeof(object), il =>
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, get);
        });
        var fill = Emit<Fill>([typeof(object), typeof(byte*), typeof(int)], typeof(void), il =>
        {
            // packet.Size = length; copy length bytes from data into packet.RawData
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, packetType);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Stfld, size);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, packetType);
            il.Emit(OpCodes.Ldfld, raw);
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Ldelema, typeof(byte));
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Cpblk);
        });
        var findPeer = Emit<FindPeer>([typeof(LiteNetManager), typeof(SocketAddress), typeof(LiteNetPeer).MakeByRefType()], typeof(bool), il =>
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, find);
        });
        var deliverPacket = Emit<Deliver>([typeof(LiteNetManager), typeof(object), typeof(IPEndPoint)], typeof(void), il =>
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, packetType);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, deliver);
        });
        return (getPacket, fill, findPeer, deliverPacket);
    }

    private static T Emit<T>(Type[] parameters, Type returns, Action<ILGenerator> body) where T : Delegate
    {
        var method = new DynamicMethod(typeof(T).Name, returns, parameters, typeof(LiteNetManager), skipVisibility: true);
        var il = method.GetILGenerator();
        body(il);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<T>();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVector
    {
        public void* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MessageHeader
    {
        public byte* Name;
        public uint NameLength;
        public IoVector* Vectors;
        public nuint VectorCount;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MessageHeaders
    {
        public MessageHeader Header;
        public uint Length;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int recvmmsg(int socket, MessageHeaders* messages, uint count, int flags, void* timeout);
}
