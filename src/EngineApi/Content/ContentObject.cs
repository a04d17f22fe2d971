namespace EngineApi;

/// <summary>
/// An asset whose class belongs to the program that uses the engine (an atlas of sprites, a table of tuning
/// values): stored in a bundle as its type's name and its values — public instance fields and get/set
/// properties of the kinds a component's values take (see <see cref="Content.ContentSchema"/>). The type must be
/// made known with <see cref="Content.ContentSchema.RegisterObjectType"/> before a bundle holding it is written or
/// read, and needs a parameterless constructor (public or not).
/// </summary>
public abstract class ContentObject : Object
{
    /// <summary>After the stored values were set, on the main thread, before anyone gets the asset.</summary>
    protected internal virtual void OnAfterRead() { }

    /// <summary>Before its values are read to be written into a bundle.</summary>
    protected internal virtual void OnBeforeWrite() { }

    // when the asset is destroyed (its bundle unloaded with its objects, or destroyed directly), the engine
    // calls OnObjectDestroyed, which a subclass overrides to free what it holds
}
