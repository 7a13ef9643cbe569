/*
 * Checks the bindings in TransportFastPaths.All and the TransportBinding class that reports such
 * lookups. The first two tests read the real list: each path must be bound, and on Linux also on
 * and named in the server's log. The theory instead makes a fresh binding called x, runs one
 * lookup bound to miss, and compares the status text.
 */
using System.Runtime.InteropServices;
using Cubefire.Server.Rooms;
using LiteNetLib;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>
/// The room server's fast paths reach into the transport's inner members. A transport upgrade that renames or
/// reshapes one would only slow the server down without a word; here it fails.
/// </summary>
public class TransportFastPathTests
{
    [Fact]
    public void Every_fast_path_binds_to_the_transport_the_project_uses()
    {
        Assert.All(TransportFastPaths.All, path => Assert.True(path.Bound, path.ToString()));
    }

    [SkippableFact]
    public void On_linux_every_fast_path_is_on_and_the_server_says_so_at_start()
    {
        // The two architectures form one pattern, so this reads as Linux and either X64 or Arm64.
        // Anywhere else the test counts as skipped, not passed.
        Skip.IfNot(OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64,
            "the batch receive needs Linux");
        Assert.All(TransportFastPaths.All, path => Assert.True(path.On, path.ToString()));

        using var server = new TestServer();

        // Single fails on no match as well as on two, so the line must be logged once, before the
        // constructor returns.
        var line = Assert.Single(server.LogLines(l => l.StartsWith("rooms: transport fast paths: ", StringComparison.Ordinal)));
        Assert.Equal("rooms: transport fast paths: batch receive on, peer flush on, pool fill on, stream sends on", line);
    }

    /// <summary>
    /// Each lookup comes with the exact status it must leave. ConnectionNum is a byte, so asking
    /// for an int misses; in the delegate row the getter is found and the Func's int return is what
    /// does not fit, hence the accessor's name get_ConnectionNum.
    /// </summary>
    private static readonly Dictionary<string, (Func<TransportBinding, object?> Bind, string Status)> Cases = new()
    {
        ["no such type"] = (b => b.Type("LiteNetLib.NoSuchPacket"), "x off: LiteNetLib.NoSuchPacket"),
        ["no such method"] = (b => b.Method(typeof(LiteNetPeer), "NoSuchUpdate", typeof(void), typeof(float)), "x off: LiteNetPeer.NoSuchUpdate"),
        ["method of another return type"] = (b => b.Method(typeof(LiteNetPeer), "Update", typeof(int), typeof(float)), "x off: LiteNetPeer.Update"),
        ["field of another type"] = (b => b.Field(typeof(LiteNetManager), "UpdateTime", typeof(long)), "x off: LiteNetManager.UpdateTime"),
        ["property of another type"] = (b => b.Getter(typeof(LiteNetPeer), "ConnectionNum", typeof(int)), "x off: LiteNetPeer.ConnectionNum"),
        ["delegate of another shape"] = (b => b.Delegate<Func<LiteNetPeer, int>>(b.Getter(typeof(LiteNetPeer), "ConnectionNum", typeof(byte))), "x off: LiteNetPeer.get_ConnectionNum"),
        ["a miss after a find"] = (b => (b.Getter(typeof(LiteNetPeer), "ConnectionNum", typeof(byte)), b.Type("LiteNetLib.Gone")), "x off: LiteNetLib.Gone"),
    };

    public static TheoryData<string> Misses => [.. Cases.Keys];

    /// <summary>A member that is gone, or there with another shape, turns the path off and is named.</summary>
    [Theory]
    [MemberData(nameof(Misses))]
    public void A_missing_or_reshaped_member_turns_its_path_off_by_name(string miss)
    {
        var binding = new TransportBinding("x");
        var (bind, status) = Cases[miss];

        // The miss must be recorded in the binding, not thrown: an exception here would fail the
        // test.
        bind(binding);

        Assert.False(binding.Status().On);
        Assert.Equal(status, binding.Status().ToString());
    }
}
