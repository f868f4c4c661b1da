using Quorvale.Engine;
using Quorvale.Lua.Binding;
using static Quorvale.Lua.Native.LuaApi;

namespace Quorvale.Lua;

/// <summary>
/// The fence around LuaJIT's socket library (the system's C library): every address its sockets connect or send to
/// must be a host and port the policy allows. The library's own functions stay with the host; its classes' methods and
/// its module's connect are replaced, once the module opens, by checked ones that call them.
/// </summary>
internal static unsafe class LuaSocketFence
{
    private static readonly string[] TcpClasses = ["tcp{master}", "tcp{client}", "tcp{server}"];
    private static readonly string[] UdpClasses = ["udp{connected}", "udp{unconnected}"];

    /// <summary>Opens socket.core with the library's own opener, then puts the checked methods in.</summary>
    public static int Open(LuaState s)
    {
        var api = s.Api;
        var l = s.L;
        var count = LuaFenceNatives.CallOriginal(s, "socket.core");
        var machine = s.Machine;
        foreach (var name in TcpClasses)
        {
            Replace(machine, api, l, name, "tcp", "connect", &Connect);
            Replace(machine, api, l, name, "tcp", "setpeername", &Connect);
            Replace(machine, api, l, name, "tcp", "bind", &RefuseListening);
            Replace(machine, api, l, name, "tcp", "listen", &RefuseListening);
        }

        foreach (var name in UdpClasses)
        {
            Replace(machine, api, l, name, "udp", "setpeername", &UdpPeer);
            Replace(machine, api, l, name, "udp", "sendto", &UdpSendTo);
            Replace(machine, api, l, name, "udp", "setsockname", &RefuseListening);
        }

        // The module's connect(address, port, ...) makes and connects a socket in one call.
        if (count > 0 && api.Type(l, -count) == TypeTable)
        {
            var module = api.GetTop(l) - count + 1;
            machine.ReplaceField(l, module, "socket.connect", "connect", &ModuleConnect);
            machine.ReplaceField(l, module, "socket.bind", "bind", &RefuseListening);
        }

        return count;
    }

    private static void Replace(LuaMachine machine, Native.LuaApi api, nint l, string className, string kind, string method, delegate*<LuaState, int> check)
    {
        var top = api.GetTop(l);
        machine.PushText(api, l, className);
        api.RawGet(l, api.RegistryIndex);
        if (api.Type(l, -1) == TypeTable)
        {
            machine.PushText(api, l, "__index");
            api.RawGet(l, -2);
            if (api.Type(l, -1) == TypeTable)
            {
                machine.ReplaceField(l, api.GetTop(l), kind + "." + method, method, check);
            }
        }

        api.SetTop(l, top);
    }

    private static int Connect(LuaState s) => Checked(s, "tcp.connect", 2, 3, "connect");

    /// <summary>A socket of the game's scripts only ever calls out: one bound to a port would open the player's computer to the network.</summary>
    private static int RefuseListening(LuaState s)
    {
        s.PushNil();
        s.PushText("the game's scripts may not bind sockets to a port or listen for connections");
        return 2;
    }

    private static int UdpPeer(LuaState s) =>
        s.Api.Type(s.L, 2) == TypeString && s.ToText(2) == "*" ? LuaFenceNatives.CallOriginal(s, "udp.setpeername") : Checked(s, "udp.setpeername", 2, 3, "setpeername");

    private static int UdpSendTo(LuaState s) => Checked(s, "udp.sendto", 3, 4, "sendto");

    private static int ModuleConnect(LuaState s) => Checked(s, "socket.connect", 1, 2, "connect");

    /// <summary>Calls the library's function when the address and port are allowed; otherwise nil and the reason, as a failed connect gives.</summary>
    private static int Checked(LuaState s, string original, int addressIndex, int portIndex, string what)
    {
        var address = s.Api.Type(s.L, addressIndex) == TypeString ? s.ToText(addressIndex) : null;
        var port = s.Api.Type(s.L, portIndex) is TypeNumber or TypeString && int.TryParse(s.ToText(portIndex), out var number) ? number : -1;
        try
        {
            if (address is null || port is < 0 or > 65535)
            {
                throw new AccessRefusedException($"{what}: scripts name an address as text and a port as a number");
            }

            s.Machine.Policy!.CheckHost(address, port, what);
        }
        catch (AccessRefusedException ex)
        {
            s.PushNil();
            s.PushText(ex.Message);
            return 2;
        }

        return LuaFenceNatives.CallOriginal(s, original);
    }
}
