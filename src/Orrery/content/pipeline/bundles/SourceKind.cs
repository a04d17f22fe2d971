namespace Orrery.Content.Pipeline.Bundles;

/// <summary>What an author file under content/ becomes, decided by its name (see <see cref="ContentProject"/>).</summary>
public enum SourceKind
{
    Template, Scene, Material, Texture, Cubemap, Mesh, Shader, Font, Audio, AnimationClip, AnimatorController, Data, Atlas, Timeline,
}
