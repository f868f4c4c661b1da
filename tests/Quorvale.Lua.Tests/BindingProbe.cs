using System.Numerics;
using System.Text;

namespace Quorvale.Lua.Tests;

/// <summary>A shell type with one member of every form the binding cases call.</summary>
public sealed class BindingProbe
{
    public enum Mode
    {
        Off,
        On = 5,
    }

    public int Count;

    private Action<float>? listener;

    public BindingProbe()
    {
    }

    public BindingProbe(string name)
    {
        Name = name;
    }

    public string Name { get; set; } = "probe";

    public Mode State { get; set; }

    public Vector3 Position { get; set; } = new(1, 2, 3);

    public Dictionary<string, int> Scores { get; set; } = new() { ["a"] = 1 };

    public List<Vector3> Path { get; } = [new(1, 2, 3)];

    /// <summary>One probe the shell keeps, which scripts reach through a new userdata after theirs was collected.</summary>
    public static BindingProbe Kept { get; } = new();

    public event Action<BindingProbe, int>? Changed;

    public void Raise(int value) => Changed?.Invoke(this, value);

    public static int Total(Dictionary<string, int> scores) => scores.Values.Sum();

    public static string Kind(long value) => "integer";

    public static string Kind(double value) => "number";

    public static string Kind(string value) => "string";

    public static string Kind(bool value) => "boolean";

    public static string Kind(BindingProbe value) => "probe";

    public static string Kind(Vector3 value) => "vector";

    public static float Sum(float[] values) => values.Sum();

    public static int CountAll(List<string> items) => items.Count;

    public static Vector3 Last(IReadOnlyList<Vector3> path) => path[^1];

    public static Vector3[] Points(int count) => Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 0)).ToArray();

    public static int Optional(int a, int b = 10) => a + b;

    public static string Join(string separator, params object[] parts) => string.Join(separator, parts);

    /// <summary>Calls the function with the value, lets its error through, and releases it: the call owns it.</summary>
    public static string Apply(LuaFunctionRef function, int value)
    {
        using (function)
        {
            return function.Invoke(value)?.FirstOrDefault()?.ToString() ?? "nil";
        }
    }

    /// <summary>Calls the function from inside a call from Lua for its number, and doubles it; a Lua error gives 0.</summary>
    public static long Twice(LuaFunctionRef function, int value)
    {
        using (function)
        {
            return 2 * function.Evaluate<int, long>(value);
        }
    }

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static object Opaque() => new StringBuilder("hidden");

    public static bool Same(object a, object b) => ReferenceEquals(a, b);

    public BindingProbe Self() => this;

    public void Listen(Action<float> heard) => listener = heard;

    public void Fire(float value) => listener?.Invoke(value);
}
