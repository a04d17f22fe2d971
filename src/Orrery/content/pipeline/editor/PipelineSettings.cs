using System.Text.Json;

namespace OrreryEditor;

/// <summary>Which build machines run which content pipeline: a machine runs a pipeline when its network
/// name is in the pipeline's list, whatever the case of either.</summary>
public sealed class PipelineSettings
{
    public string[] CharacterPipelineMachines = [];
    public string[] ScenePipelineMachines = [];
    public string[] ParticlePipelineMachines = [];
    public string[] ImportPathWatches = [];

    /// <summary>The machine the tools run on; a setting so a tool can act for another.</summary>
    public static string machineName = Environment.MachineName;

    /// <summary>Reads the settings from their JSON text and runs <see cref="OnAfterRead"/>.</summary>
    public static PipelineSettings Read(string json)
    {
        var s = JsonSerializer.Deserialize<PipelineSettings>(json, GameConfig.Json) ?? new PipelineSettings();
        s.OnAfterRead();
        return s;
    }

    /// <summary>Upper-cases the three machine lists in place (the watches stay as written). A list the JSON
    /// gave as null counts as empty.</summary>
    public void OnAfterRead()
    {
        CharacterPipelineMachines = Upper(CharacterPipelineMachines);
        ScenePipelineMachines = Upper(ScenePipelineMachines);
        ParticlePipelineMachines = Upper(ParticlePipelineMachines);
        ImportPathWatches ??= [];
    }

    private static string[] Upper(string[]? list)
    {
        list ??= [];
        for (int i = 0; i < list.Length; i++) list[i] = list[i]?.ToUpperInvariant() ?? "";
        return list;
    }

    public bool CanRunCharacterPipeline() => CharacterPipelineMachines.Contains(machineName.ToUpperInvariant());
    public bool CanRunScenePipeline() => ScenePipelineMachines.Contains(machineName.ToUpperInvariant());
    public bool CanRunParticlePipeline() => ParticlePipelineMachines.Contains(machineName.ToUpperInvariant());
}
