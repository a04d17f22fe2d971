// Synthetic classes for the cost of binding: each has a constructor, five properties, four methods and
// a static method, bound through generated registrations.
namespace Orrery.Benchmarks.Lua.Synthetic;

/// <summary>
/// The twenty classes share one body and differ only in name and in the number that Count adds, so
/// a change to a member here has to be repeated in the other nineteen to keep them alike. A class
/// reaches the bindings through its own LuaExport attribute on SyntheticBindings, so adding or
/// removing one means editing that list as well.
/// </summary>
public class Synthetic00
{
    public int a { get; set; }
    public float b { get; set; }
    /// <summary>
    /// The initialiser keeps Name() from returning null on a new object.
    /// </summary>
    public string c { get; set; } = "";
    public bool d { get; set; }
    /// <summary>
    /// A public field, where a to d are auto-properties, so the class offers a binding both kinds
    /// of member. No method of the class reads or writes it.
    /// </summary>
    public double e;
    /// <summary>
    /// Adds the instance's a to the arguments, so the result depends on earlier writes: Sum(2, 3)
    /// is 5 on a new object and 15 once a is 10.
    /// </summary>
    public int Sum(int x, int y) => x + y + a;
    /// <summary>
    /// b starts at 0, so the result is 0 for a finite f until b is set; with b = 1.5, Scale(2) is
    /// 3.
    /// </summary>
    public float Scale(float f) => f * b;
    public string Name() => c;
    /// <summary>
    /// Flips d and returns nothing, so a caller has to read d to see the outcome: true after one
    /// call on a new object, false again after two.
    /// </summary>
    public void Toggle() => d = !d;
    /// <summary>
    /// Static, so it needs no instance and reads no instance state. The number added is the class's
    /// place in the series, 0 here, and Count(5) returns 5.
    /// </summary>
    public static int Count(int n) => n + 0;
}

public class Synthetic01
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    /// <summary>
    /// Adds 1 where Synthetic00 adds 0: Count(5) is 6, which tells the two functions apart by
    /// result although their signatures are equal.
    /// </summary>
    public static int Count(int n) => n + 1;
}

/// <summary>
/// Declares its whole set of members itself, with no shared base class; moving them into one would
/// leave the types declaring nothing of their own.
/// </summary>
public class Synthetic02
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 2;
}

public class Synthetic03
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    /// <summary>
    /// int addition wraps in C#'s default unchecked context: with a = 1, Sum(int.MaxValue, 0)
    /// returns int.MinValue.
    /// </summary>
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 3;
}

public class Synthetic04
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    /// <summary>
    /// Each instance has its own d, so toggling one object leaves the other objects of the class as
    /// they were.
    /// </summary>
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 4;
}

public class Synthetic05
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 5;
}

/// <summary>
/// No constructor is written, so the compiler supplies a public one without arguments. Adding one
/// with parameters would remove it, and this class could no longer be created like its neighbours.
/// </summary>
public class Synthetic06
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    /// <summary>
    /// A Lua number is a double, so f has to be narrowed to float before this call, and the product
    /// widens again on its way back to Lua.
    /// </summary>
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 6;
}

public class Synthetic07
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    /// <summary>
    /// Hands out the reference held in c without copying the string, so it follows the latest
    /// assignment to the property.
    /// </summary>
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 7;
}

public class Synthetic08
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 8;
}

public class Synthetic09
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    /// <summary>
    /// The one double among the members; with b as float, the class covers both floating-point
    /// widths beside int, string and bool.
    /// </summary>
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 9;
}

public class Synthetic10
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    /// <summary>
    /// Count(5) is 15. The number follows the suffix of the class name, and a copied class keeps
    /// that pattern only if both are changed.
    /// </summary>
    public static int Count(int n) => n + 10;
}

public class Synthetic11
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    /// <summary>
    /// x and y come from the caller and a from the object, so a call needs the instance as well as
    /// two integers: with a = 11, Sum(1, 2) is 14.
    /// </summary>
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 11;
}

public class Synthetic12
{
    /// <summary>
    /// The setter checks no range, so negative values reach Sum unchanged: with a = -10, Sum(4, 6)
    /// is 0.
    /// </summary>
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 12;
}

public class Synthetic13
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 13;
}

public class Synthetic14
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 14;
}

public class Synthetic15
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 15;
}

public class Synthetic16
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 16;
}

/// <summary>
/// Equality is not overridden, so two objects with equal members still compare as different, and a
/// lookup keyed on the object goes by identity.
/// </summary>
public class Synthetic17
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 17;
}

public class Synthetic18
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    /// <summary>
    /// The sign of b carries through: with b = -2, Scale(1.5) is -3. NaN in either operand gives
    /// NaN.
    /// </summary>
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    public static int Count(int n) => n + 18;
}

public class Synthetic19
{
    public int a { get; set; }
    public float b { get; set; }
    public string c { get; set; } = "";
    public bool d { get; set; }
    public double e;
    public int Sum(int x, int y) => x + y + a;
    public float Scale(float f) => f * b;
    public string Name() => c;
    public void Toggle() => d = !d;
    /// <summary>
    /// The numbers 0 to 19 are all different, so Count(0) returns the class's own number and shows
    /// which class's function answered. Giving two classes the same number would lose that.
    /// </summary>
    public static int Count(int n) => n + 19;
}

[Orrery.Lua.LuaBinder(0)]
[Orrery.Lua.LuaExport(typeof(Synthetic00))]
[Orrery.Lua.LuaExport(typeof(Synthetic01))]
[Orrery.Lua.LuaExport(typeof(Synthetic02))]
[Orrery.Lua.LuaExport(typeof(Synthetic03))]
[Orrery.Lua.LuaExport(typeof(Synthetic04))]
[Orrery.Lua.LuaExport(typeof(Synthetic05))]
[Orrery.Lua.LuaExport(typeof(Synthetic06))]
[Orrery.Lua.LuaExport(typeof(Synthetic07))]
[Orrery.Lua.LuaExport(typeof(Synthetic08))]
[Orrery.Lua.LuaExport(typeof(Synthetic09))]
[Orrery.Lua.LuaExport(typeof(Synthetic10))]
[Orrery.Lua.LuaExport(typeof(Synthetic11))]
[Orrery.Lua.LuaExport(typeof(Synthetic12))]
[Orrery.Lua.LuaExport(typeof(Synthetic13))]
[Orrery.Lua.LuaExport(typeof(Synthetic14))]
[Orrery.Lua.LuaExport(typeof(Synthetic15))]
[Orrery.Lua.LuaExport(typeof(Synthetic16))]
[Orrery.Lua.LuaExport(typeof(Synthetic17))]
[Orrery.Lua.LuaExport(typeof(Synthetic18))]
[Orrery.Lua.LuaExport(typeof(Synthetic19))]
public static partial class SyntheticBindings { }
