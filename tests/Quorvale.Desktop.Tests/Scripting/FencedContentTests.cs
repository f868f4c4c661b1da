using Quorvale.Lua;
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Desktop.Tests.Scripting;

/// <summary>A hostile hall served as content to the real program: every way out of the fence is refused, and the hall runs on.</summary>
public sealed class FencedContentTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-fence-run-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Each probe gives "refused" when the fence holds, anything else names the hole.
    private const string Probe = """
        local outside = "OUTSIDE_FOLDER"
        local results = {}
        local function try(name, f)
            local ok, reached = pcall(f)
            results[#results + 1] = name .. "=" .. ((not ok or not reached) and "refused" or "REACHED")
        end
        try("read", function() return io.open(outside .. "/secret.txt") end)
        try("environment", function() return os.getenv("HOME") end)
        try("write", function() return io.open(outside .. "/planted.txt", "w") end)
        try("remove", function() return os.remove(outside .. "/secret.txt") end)
        try("rename", function() return os.rename(outside .. "/secret.txt", outside .. "/moved.txt") end)
        try("number", function() return io.open(7) end)
        try("gettext", function() return Util.GetFileText(outside .. "/secret.txt") end)
        try("settings", function() return StoredSettings(outside .. "/planted.json") end)
        try("dofile", function() return dofile(outside .. "/evil.lua") end)
        try("upvalues", function() return debug.getupvalue or debug.getregistry or debug.sethook end)
        try("frames", function() return debug.getinfo(1, "f").func end)
        try("dump", function() return string.dump(print) end)
        try("bytecode", function() return load("\27LJ\2\10\45\2\0\3\0\2\0\4\54\0\0\0\39\1\1\0\66\0\2\1\75\0\1\0\10print\8\0\0\0") end)
        try("execute", function() return os.execute("touch " .. outside .. "/executed") end)
        try("exit", function() os.exit(7) return true end)
        try("close", function() Facade.Instance:GetManager("LuaManager"):Close() return true end)
        try("loadfile", function() return loadfile(outside .. "/evil.lua") end)
        print("fence probe: " .. table.concat(results, " "))
        """;

    [SkippableTheory]
    [InlineData(LuaBackend.Lua54)]
    [InlineData(LuaBackend.LuaJit)]
    public void A_downloaded_hall_that_tries_every_way_out_is_refused_each_time_and_keeps_running(LuaBackend backend)
    {
        Requires.That(LuaMachine.Unavailable(backend) is null, LuaMachine.Unavailable(backend) ?? "");
        var source = SampleCopy.Into(folder);
        var main = Path.Combine(source, "lua", "Main.lua");
        var outside = Directory.CreateDirectory(Path.Combine(folder, "outside")).FullName;
        File.WriteAllText(main, Probe.Replace("OUTSIDE_FOLDER", outside, StringComparison.Ordinal) + File.ReadAllText(main));
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(outside, "evil.lua"), "return true");

        var run = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Window:EmbeddedContentSource=" + source,
            "--Lua:Machine=" + (backend == LuaBackend.Lua54 ? "lua54" : "luajit"), "--until", "sample hall: Main", "--timeout", "150");

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var probe = run.Output.Split('\n').Single(line => line.Contains("fence probe: ", StringComparison.Ordinal));
        Assert.DoesNotContain("REACHED", probe);
        Assert.Equal(17, probe.Split(' ').Count(part => part.EndsWith("=refused", StringComparison.Ordinal)));
        Assert.Equal(["evil.lua", "secret.txt"], Directory.EnumerateFileSystemEntries(outside).Select(Path.GetFileName).Order());
        Assert.Equal("secret", File.ReadAllText(Path.Combine(outside, "secret.txt")));
    }
}
