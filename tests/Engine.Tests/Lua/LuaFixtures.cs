/*
 * Supplies the host types that scripts call in the binding tests. Calc covers static calls with
 * out, ref, optional and params arguments as well as overloads, while Counter, its subclasses and
 * CounterExtensions cover instances, inheritance and extension methods. Scheduler keeps callbacks
 * by delegate equality, so it works with script functions only if the same function yields an
 * equal delegate each time.
 */
namespace Engine.Tests.Lua;

// Host types the binding tests expose to scripts.

public enum Mood
{
    /// <summary>
    /// The values have gaps, so a member's number differs from its position: Angry is second but
    /// has the value 5.
    /// </summary>
    Calm = 1,
    Angry = 5,
}

public delegate bool TryParseNumber(string text, out int value);

public static class Calc
{
    public const int Answer = 42;

    public static string Label { get; set; } = "start";

    public static int ReadOnlyValue => 7;

    public static float Sum3(float a, float b, float c, out float product)
    {
        product = a * b * c;
        return a + b + c;
    }

    /// <summary>
    /// half is set even when the result is false: 7 gives 3 and false.
    /// </summary>
    public static bool TryHalf(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }

    public static void Bump(ref int x) => x++;

    /// <summary>
    /// Mixes a return value with out and ref parameters. Split(47) with carry 1 returns 94, sets
    /// tens to 4 and text to "47", and raises carry to 8.
    /// </summary>
    public static int Split(int value, out int tens, ref int carry, out string text)
    {
        tens = value / 10;
        carry += value % 10;
        text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return value * 2;
    }

    public static float Scale(float value, float factor = 2f) => value * factor;

    /// <summary>
    /// Join("a") uses the three defaults and gives "a-z5", as the enum is written as its number.
    /// </summary>
    public static string Join(string a, string separator = "-", string b = "z", Mood mood = Mood.Angry) => a + separator + b + (int)mood;

    public static int Sum(params int[] values) => values.Sum();

    public static string Pick() => "none";
    public static string Pick(int a) => "int";
    public static string Pick(int a, int b) => "two ints";
    public static string Pick(string s) => "string";
    public static string Pick(bool b) => "bool";
    public static string Pick(Counter c) => "counter";
    /// <summary>
    /// A BigCounter also fits the Counter overload, so the more derived parameter has to be
    /// preferred.
    /// </summary>
    public static string Pick(BigCounter c) => "big counter";

    public static string Kind(int x) => "int";
    public static string Kind(double x) => "double";

    public static string NameOf(Type t) => t.Name;

    public static int SumArray(int[] values) => values.Sum();

    public static Mood Flip(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;

    public static void Fail() => throw new InvalidOperationException("calc failed");

    public static int CallBack(Func<int, int> f, int x) => f(x);

    public static object? Echo(object? value) => value;

    public static class Inner
    {
        public static int Depth => 2;
    }
}

public class Counter
{
    public Counter()
    {
    }

    public Counter(int start) => Value = start;

    public int Value { get; set; }

    public int Field;

    public string Name { get; } = "counter";

    public Action<int>? Changed;

    public void Add(int n)
    {
        Value += n;
        // Raised after Value has changed, so handlers receive the new total and not n.
        Changed?.Invoke(Value);
    }

    public bool TryGet(out int value)
    {
        value = Value;
        return Value > 0;
    }

    public override string ToString() => $"Counter({Value})";
}

public class BigCounter : Counter
{
    public int Extra => 1;
}

/// <summary>Not exposed: scripts see it as a <see cref="Counter"/>.</summary>
public class SecretCounter : Counter
{
    public int Secret => 99;
}

public static class CounterExtensions
{
    public static void AddTwice(this Counter c, int n)
    {
        // Goes through the instance method, so Changed is raised twice, once per step.
        c.Add(n);
        c.Add(n);
    }

    public static int Doubled(this Counter c) => c.Value * 2;

    /// <summary>
    /// The optional y comes after the out parameter: x = 2 alone gives (2 + 1) * 2 = 6.
    /// </summary>
    public static void Place(this Counter c, float x, out float doubled, float y = 1f) => doubled = (x + y) * 2;

    // Same signature as the instance method, which wins as in C#.
    public static void Add(this Counter c, int n) => c.Value = -1;

    /// <summary>
    /// The inner call passes an int and so binds to the instance method, not the extension above:
    /// "3" adds 30.
    /// </summary>
    public static void Add(this Counter c, string digits) => c.Add(int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture) * 10);
}

/// <summary>Callbacks keyed by the delegate, as the host's schedulers keep them.</summary>
public sealed class Scheduler
{
    private readonly Dictionary<Action, int> _registrations = new();

    public int Count => _registrations.Count;

    public int Registrations(Action a) => _registrations.TryGetValue(a, out int n) ? n : 0;

    /// <summary>
    /// Adding the same action again raises its count: the first call stores 1, the second 2.
    /// </summary>
    public void Add(Action update) => _registrations[update] = Registrations(update) + 1;

    /// <summary>
    /// Drops the whole entry, whatever its count.
    /// </summary>
    public bool Remove(Action update) => _registrations.Remove(update);

    public void RunAll()
    {
        // Runs over a copy of the keys, so an action may add or remove registrations without
        // breaking the loop. One removed during the run is still called in this pass.
        foreach (var a in _registrations.Keys.ToList()) a();
    }

    /// <summary>Hands the script an action that unregisters <paramref name="update"/>.</summary>
    public void AddWithOwner(Action update, Action<Action>? addOnDispose = null)
    {
        Add(update);
        addOnDispose?.Invoke(() => Remove(update));
    }

    public int Last { get; private set; }

    /// <summary>
    /// The returned delegate writes to this scheduler whenever it is called, so Last shows what a
    /// script passed to it.
    /// </summary>
    public Action<int> MakeSink() => v => Last = v;

    internal IEnumerable<Action> Keys => _registrations.Keys;
}

public sealed class Unexposed
{
    public int Value => 1;
}
