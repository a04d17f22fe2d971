using System.Security.Cryptography;
using Orrery.Content.Pipeline.Bundles;
using Spectre.Console;

namespace Orrery.Tools;

/// <summary>
/// The bundle part of <c>orrery build</c>: runs the <see cref="ContentBuilder"/> with its cache beside the
/// package, shows a progress bar naming the bundle being built when the output is a terminal (plain lines
/// otherwise), and remembers the stamp of the package it wrote, so a build whose inputs are all unchanged
/// writes nothing.
/// </summary>
internal sealed class ContentStep(string game, string outputPath, bool folder, TextWriter output)
{
    private readonly BuildCache _cache = new(BuildCache.FolderFor(outputPath, folder));

    public ContentBuilder.Result? Run()
    {
        var builder = new ContentBuilder(game, _cache);
        try
        {
            if (ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected && AnsiConsole.Profile.Capabilities.Interactive)
            {
                ContentBuilder.Result? result = null;
                ContentBuildException? failure = null;
                // A failure leaves the bar through its normal end, which finishes the bar's line, so the error
                // that follows starts a line of its own instead of running on after "building NAME".
                AnsiConsole.Progress()
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn())
                    .Start(ctx =>
                    {
                        var task = ctx.AddTask("bundles");
                        try
                        {
                            result = builder.Build((name, i, n, cached) =>
                            {
                                task.MaxValue = n;
                                task.Value = i - 1;
                                task.Description = (cached ? "unchanged " : "building ") + Markup.Escape(name);
                            });
                            task.Value = task.MaxValue;
                            task.Description = "bundles";
                        }
                        catch (ContentBuildException e)
                        {
                            failure = e;
                            task.Description = "bundles: failed";
                            task.StopTask();
                        }
                    });
                if (failure is not null) throw failure;
                Summary(result);
                return result;
            }
            var plain = builder.Build((name, i, n, cached) =>
                output.WriteLine("[" + i + "/" + n + "] " + (cached ? "unchanged " : "building ") + "bundle " + name));
            Summary(plain);
            return plain;
        }
        catch (ContentBuildException e)
        {
            throw new BuildFailedException(e.errors.Count == 1 ? e.errors[0].ToString()
                : e.errors.Count + " content errors:\n  " + string.Join("\n  ", e.errors), e);
        }
    }

    private void Summary(ContentBuilder.Result? r)
    {
        if (r is null) return;
        output.WriteLine("bundles: " + r.bundles.Count + " (" + r.rebuilt + " built, " + (r.bundles.Count - r.rebuilt) + " unchanged)");
    }

    /// <summary>A hash of every byte the package would hold.</summary>
    public static string Stamp(byte[] archive, IReadOnlyDictionary<string, string> files, IReadOnlyDictionary<string, byte[]> generated, bool folder)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        h.AppendData([folder ? (byte)1 : (byte)0]);
        h.AppendData(SHA256.HashData(archive));
        foreach (var (name, file) in files)
        {
            h.AppendData(System.Text.Encoding.UTF8.GetBytes(name + "\n"));
            using var s = File.OpenRead(file);
            h.AppendData(SHA256.HashData(s));
        }
        foreach (var (name, bytes) in generated)
        {
            h.AppendData(System.Text.Encoding.UTF8.GetBytes(name + "\n"));
            h.AppendData(SHA256.HashData(bytes));
        }
        return BuildCache.Hex(h.GetHashAndReset());
    }

    /// <summary>True when the package on disk is the one this cache last wrote with the same stamp (its size and
    /// time unchanged since), so writing it again would change nothing.</summary>
    public bool UpToDate(string stamp) => _cache.ReadStamp() == stamp + "|" + Describe();

    public void Record(string stamp) => _cache.WriteStamp(stamp + "|" + Describe());

    private string Describe()
    {
        if (folder)
        {
            string assets = Path.Combine(outputPath, "assets");
            if (!Directory.Exists(assets)) return "missing";
            var files = Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
                .Select(f => Path.GetRelativePath(assets, f) + ":" + new FileInfo(f).Length + ":" + File.GetLastWriteTimeUtc(f).Ticks);
            return BuildCache.Hex(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", files))));
        }
        var info = new FileInfo(outputPath);
        return info.Exists ? info.Length + ":" + info.LastWriteTimeUtc.Ticks : "missing";
    }
}
