namespace EngineApi;

/// <summary>
/// A handle onto one module of a <see cref="ParticleSystem"/>: it reads and writes the system's stored values, so
/// every reference to it talks to the same system. Each system makes its handles once, on first use.
/// </summary>
public abstract class ParticleSystemModule
{
    private protected readonly ParticleSystem system;
    private protected readonly ModuleData data;

    private protected ParticleSystemModule(ParticleSystem system, ModuleData data)
    {
        this.system = system;
        this.data = data;
    }

    public bool enabled { get => data.enabled; set => data.enabled = value; }

    /// <summary>Sets entry <paramref name="index"/> of a module's object list, growing it with empty entries.</summary>
    private protected static void SetAt<T>(List<T?> list, int index, T? value, string what) where T : class
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, what + " index must not be negative");
        while (list.Count <= index) list.Add(null);
        list[index] = value;
    }

    /// <summary>Entry <paramref name="index"/> of a module's object list, or null past its end.</summary>
    private protected static T? GetAt<T>(List<T?> list, int index) where T : class => (uint)index < (uint)list.Count ? list[index] : null;
}
