/*
 * Provides small C# classes for scripts to use, the native callbacks that bind them to Lua, and
 * the base class that gives a test its VM. LuaTestBase creates a LuaState and runs each function
 * in ZooBindings.All on its handle; these register callbacks under Lua names. When a script uses a
 * member, its callback reads the arguments from the Lua stack, calls the C# object, pushes the
 * result and returns how many values it pushed. The error sinks are static and shared by all VMs,
 * so LuaTestBase swaps them in and restores them on disposal, and test parallelization is off for
 * the assembly.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orrery.Lua;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zoo
{
    public class Animal
    {
        public string name = "animal";
        public int legs { get; set; } = 4;
        public int id { get; } = 7;
        public string? lastSecret;
        /// <summary>
        /// Write-only, so lastSecret is how C# code sees what a script assigned.
        /// </summary>
        public string secret { set => lastSecret = value; }
        /// <summary>
        /// Static, so the count carries over from one test and VM to the next until something
        /// assigns it.
        /// </summary>
        public static int created;
        public static string kingdom => "Animalia";

        public Animal() { created++; }
        /// <summary>
        /// Chaining to the parameterless constructor counts the object once; the name given then
        /// replaces the default "animal".
        /// </summary>
        public Animal(string name) : this() { this.name = name; }

        public virtual string Speak() => "...";
        public string Describe() => name + "/" + legs;
        public override string ToString() => "Animal " + name;
    }

    public class Dog : Animal
    {
        /// <summary>
        /// The gap at 1 makes a member's value differ from its position: Happy is second but has
        /// the value 2.
        /// </summary>
        public enum Mood { Calm = 0, Happy = 2 }

        public float speed = 1.5f;
        public Mood mood;

        public override string Speak() => "woof";
        public int Add(int a, int b) => a + b;
        public string Add(string a, string b) => a + b;
        public static Dog Make(string n) => new() { name = n };
        public void Fail(string message) => throw new InvalidOperationException(message);
        /// <summary>Calls back into Lua (for nested Lua → C# → Lua → C# calls).</summary>
        public object? Relay(LuaFunction f, object? arg) => f.Call(arg);
        /// <summary>Relay taking 16 KB of native stack per call: nesting runs out of native stack before the Lua stack
        /// runs out of slots, whatever the thread's stack size.</summary>
        public object? RelayWide(LuaFunction f, object? arg)
        {
            // 16 << 10 is 16,384 bytes. Filling the buffer and reading its middle byte after the
            // call keeps it in use while f runs, so each nested level really holds that much
            // stack. The byte is still 1 then, so r is what gets returned.
            Span<byte> pad = stackalloc byte[16 << 10];
            pad.Fill(1);
            object? r = f.Call(arg);
            return pad[pad.Length / 2] == 1 ? r : null;
        }
    }

    /// <summary>A class of the global namespace's sort: registered under its bare name.</summary>
    public static class Plain
    {
        public static int Twice(int x) => 2 * x;
    }
}

namespace Orrery.Lua.Tests
{
    using Zoo;

    /// <summary>Registration functions written by hand in the shape the generator emits.</summary>
    public static unsafe class ZooBindings
    {
        /// <summary>
        /// Animal stands before Dog, which names it as its base class. Each read builds a new
        /// array, so a caller may change its copy.
        /// </summary>
        public static LuaRegistration[] All => [RegisterAnimal, RegisterDog, RegisterDogMood, RegisterPlain];

        public static void RegisterAnimal(IntPtr L)
        {
            // The last argument is the base class, null here because Animal has none to bind.
            // Members are added between Begin and End.
            var c = LuaClassBuilder.Begin(L, "Zoo.Animal", typeof(Animal), null);
            c.Constructor(&Animal_New);
            c.Method("Speak", &Animal_Speak);
            c.Method("Describe", &Animal_Describe);
            c.Property("name", &Animal_get_name, &Animal_set_name);
            c.Property("legs", &Animal_get_legs, &Animal_set_legs);
            // A null accessor marks the missing direction: id has no setter, and secret below has
            // no getter.
            c.Property("id", &Animal_get_id, null);
            c.Property("secret", null, &Animal_set_secret);
            c.StaticProperty("created", &Animal_get_created, &Animal_set_created);
            c.StaticProperty("kingdom", &Animal_get_kingdom, null);
            c.End();
        }

        public static void RegisterDog(IntPtr L)
        {
            // Only Dog's own members are listed. Speak, overridden in Dog, needs no entry because
            // Animal_Speak makes a virtual call, which yields "woof" for a Dog.
            var c = LuaClassBuilder.Begin(L, "Zoo.Dog", typeof(Dog), typeof(Animal));
            c.Method("Add", &Dog_Add);
            c.Method("Fail", &Dog_Fail);
            c.Method("Relay", &Dog_Relay);
            c.Method("RelayWide", &Dog_RelayWide);
            c.StaticMethod("Make", &Dog_Make);
            c.Property("speed", &Dog_get_speed, &Dog_set_speed);
            c.Property("mood", &Dog_get_mood, &Dog_set_mood);
            c.End();
        }

        /// <summary>
        /// Names and values are matched by index, "Happy" with 2L, so both arrays must change
        /// together with the C# enum.
        /// </summary>
        public static void RegisterDogMood(IntPtr L) =>
            LuaClassBuilder.Enum(L, "Zoo.Dog.Mood", typeof(Dog.Mood), ["Calm", "Happy"], [0L, 2L]);

        public static void RegisterPlain(IntPtr L)
        {
            var c = LuaClassBuilder.Begin(L, "Plain", typeof(Plain), null);
            c.StaticMethod("Twice", &Plain_Twice);
            c.End();
        }

        /// <summary>
        /// Gives the receiver, which Lua passes as argument 1 in a call such as dog:Speak(). A null
        /// result becomes an exception, which the calling callback catches and hands to
        /// LuaErrors.Raise; for a Dog callback the text is "bad argument #1 (Dog expected, got
        /// nil)".
        /// </summary>
        private static T Self<T>(IntPtr L) where T : class =>
            LuaMarshal.ToObject<T>(L, 1) ?? throw new LuaArgumentException("bad argument #1 (" + typeof(T).Name + " expected, got nil)");

        /// <summary>
        /// Native code enters here through a function pointer, and C# cannot call such a method
        /// directly. A managed exception must not leave it, since that would end the process, so
        /// the whole body sits in a try and the catch returns what LuaErrors.Raise gives. The other
        /// callbacks keep to the same shape.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Animal_New(IntPtr L)
        {
            try
            {
                // The overload is chosen by argument count first and type second. There is no
                // receiver yet, so argument 1 is already the name.
                int n = LuaMarshal.ArgCount(L);
                if (n == 0) { LuaMarshal.PushObject(L, new Animal()); return 1; }
                if (n == 1 && LuaMarshal.IsString(L, 1)) { LuaMarshal.PushObject(L, new Animal(LuaMarshal.ToString(L, 1)!)); return 1; }
                return LuaErrors.NoOverload(L);
            }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Animal_Speak(IntPtr L)
        {
            try { LuaMarshal.Push(L, Self<Animal>(L).Speak()); return 1; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Animal_Describe(IntPtr L)
        {
            try { LuaMarshal.Push(L, Self<Animal>(L).Describe()); return 1; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Animal_get_name(IntPtr L)
        {
            try { LuaMarshal.Push(L, Self<Animal>(L).name); return 1; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Animal_set_name(IntPtr L)
        {
            // The receiver is argument 1, so the new value is argument 2. A null string is stored
            // as "" because the field is not nullable.
            try { Self<Animal>(L).name = LuaMarshal.ToString(L, 2) ?? ""; return 0; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Animal_get_legs(IntPtr L)
        {
            try { LuaMarshal.Push(L, Self<Animal>(L).legs); return 1; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Animal_set_legs(IntPtr L)
        {
            try { Self<Animal>(L).legs = LuaMarshal.ToInt32(L, 2); return 0; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Animal_get_id(IntPtr L)
        {
            try { LuaMarshal.Push(L, Self<Animal>(L).id); return 1; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Animal_set_secret(IntPtr L)
        {
            try { Self<Animal>(L).secret = LuaMarshal.ToString(L, 2) ?? ""; return 0; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Animal_get_created(IntPtr L)
        {
            try { LuaMarshal.Push(L, Animal.created); return 1; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Animal_set_created(IntPtr L)
        {
            // A static property has no receiver, so the value is argument 1, not 2 as in the
            // instance setters.
            try { Animal.created = LuaMarshal.ToInt32(L, 1); return 0; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Animal_get_kingdom(IntPtr L)
        {
            try { LuaMarshal.Push(L, Animal.kingdom); return 1; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Dog_Add(IntPtr L)
        {
            try
            {
                // Three arguments are the receiver plus two operands; any other count goes
                // straight to NoOverload.
                if (LuaMarshal.ArgCount(L) == 3)
                {
                    // The numeric pair is tested before the string pair, so Add(1, 2) takes the
                    // int overload and gives 3, while Add('a', 'b') reaches the next line and
                    // gives "ab".
                    if (LuaMarshal.IsNumber(L, 2) && LuaMarshal.IsNumber(L, 3)) { LuaMarshal.Push(L, Self<Dog>(L).Add(LuaMarshal.ToInt32(L, 2), LuaMarshal.ToInt32(L, 3))); return 1; }
                    if (LuaMarshal.IsString(L, 2) && LuaMarshal.IsString(L, 3)) { LuaMarshal.Push(L, Self<Dog>(L).Add(LuaMarshal.ToString(L, 2)!, LuaMarshal.ToString(L, 3)!)); return 1; }
                }
                return LuaErrors.NoOverload(L);
            }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Dog_Fail(IntPtr L)
        {
            try { Self<Dog>(L).Fail(LuaMarshal.ToString(L, 2) ?? ""); return 0; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Dog_Relay(IntPtr L)
        {
            try
            {
                // The function handle lives for this call only: using releases it after the result
                // has been pushed, and also when Relay throws. Code that kept f for later would
                // hold a disposed handle.
                using var f = LuaMarshal.ToFunction(L, 2);
                LuaMarshal.PushAny(L, Self<Dog>(L).Relay(f!, LuaMarshal.ToAny(L, 3)));
                return 1;
            }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Dog_RelayWide(IntPtr L)
        {
            try
            {
                using var f = LuaMarshal.ToFunction(L, 2);
                LuaMarshal.PushAny(L, Self<Dog>(L).RelayWide(f!, LuaMarshal.ToAny(L, 3)));
                return 1;
            }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Dog_Make(IntPtr L)
        {
            // Make is static, so the name is argument 1. PushObject hands the new Dog to Lua as a
            // bound object, where Push is used for plain values.
            try { LuaMarshal.PushObject(L, Dog.Make(LuaMarshal.ToString(L, 1) ?? "")); return 1; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Dog_get_speed(IntPtr L)
        {
            try { LuaMarshal.Push(L, Self<Dog>(L).speed); return 1; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Dog_set_speed(IntPtr L)
        {
            try { Self<Dog>(L).speed = LuaMarshal.ToSingle(L, 2); return 0; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Dog_get_mood(IntPtr L)
        {
            try { LuaMarshal.PushEnum(L, Self<Dog>(L).mood); return 1; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Dog_set_mood(IntPtr L)
        {
            // ToEnum turns the script's value back into a Mood, the reverse of the PushEnum in the
            // getter, so a script that assigns 2 sets Happy.
            try { Self<Dog>(L).mood = LuaMarshal.ToEnum<Dog.Mood>(L, 2); return 0; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static int Plain_Twice(IntPtr L)
        {
            try { LuaMarshal.Push(L, Plain.Twice(LuaMarshal.ToInt32(L, 1))); return 1; }
            catch (Exception e) { return LuaErrors.Raise(L, e); }
        }
    }

    /// <summary>A VM with the test classes bound, and helpers to run Lua and capture reported errors.</summary>
    public abstract class LuaTestBase : IDisposable
    {
        protected readonly LuaState Lua;
        /// <summary>
        /// xUnit creates a new instance of the test class for each test, so the list starts empty
        /// every time.
        /// </summary>
        protected readonly List<string> Reported = [];
        private readonly Action<string> _oldLog;
        private readonly Action<string>? _oldHook;

        protected LuaTestBase()
        {
            // The old sinks must be saved before the next lines overwrite them, and the new ones
            // set before the VM exists, so that errors raised while classes are being bound land
            // in Reported too.
            _oldLog = LuaState.ErrorLog;
            _oldHook = LuaState.ErrorHook;
            LuaState.ErrorLog = Reported.Add;
            LuaState.ErrorHook = null;
            Lua = new LuaState();
            foreach (var r in ZooBindings.All) r(Lua.Handle);
        }

        /// <summary>
        /// The chunk name is why expected messages begin with "test:1:". One result comes back as
        /// the value itself, several as an object array; a script that fails gives null and its
        /// error goes to Reported.
        /// </summary>
        protected object? Run(string code) => Lua.DoString(code, "test");

        /// <summary>
        /// Tests compare this with 0 to show that a call left nothing on the stack.
        /// </summary>
        protected int Top => Orrery.Lua.Native.LuaNative.lua_gettop(Lua.Handle);

        public virtual void Dispose()
        {
            // The VM closes while Reported is still the sink, so errors from finalizers that run
            // at close are captured. A test may already have disposed the VM itself to look at
            // those errors.
            Lua.Dispose();
            LuaState.ErrorLog = _oldLog;
            LuaState.ErrorHook = _oldHook;
            GC.SuppressFinalize(this);
        }
    }
}
