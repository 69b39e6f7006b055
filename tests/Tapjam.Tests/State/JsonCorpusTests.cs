using Tapjam.State;

namespace Tapjam.Tests.State;

/// <summary>Every file of the JSONTestSuite parsing corpus, where the corpus sits beside the clone (CI has it).</summary>
public class JsonCorpusTests
{
    static string? FindCorpus()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "shared", "corpora", "jsontestsuite", "test_parsing");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    [SkippableFact]
    public void Every_corpus_file_reads_without_a_fault_or_a_hang()
    {
        var folder = FindCorpus();
        Skip.If(folder is null, "the JSON test corpus (shared/corpora/jsontestsuite) is not beside this checkout");
        var files = Directory.GetFiles(folder);
        Assert.NotEmpty(files);
        int accepted = 0;
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            // The store hands the reader decoded text; undecodable bytes become U+FFFD.
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var value = Json.Deserialize(text);
            if (value is not null) { Json.Serialize(value); accepted++; }
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), Path.GetFileName(file) + " took " + sw.Elapsed);

            // Every file that must be accepted reads as something (or is the literal null).
            var name = Path.GetFileName(file);
            if (name.StartsWith("y_", StringComparison.Ordinal) && text.Trim() != "null") Assert.True(value is not null, name + " should read");
        }
        Assert.True(accepted > 0);
    }
}
