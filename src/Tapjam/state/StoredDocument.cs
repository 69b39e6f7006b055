using Tapjam.Platform.Storage;

namespace Tapjam.State;

/// <summary>What a read of a stored document found.</summary>
public enum DocumentStatus
{
    /// <summary>Nothing is stored (or an empty text): the owner keeps its defaults.</summary>
    Absent,
    /// <summary>A file is there but cannot be read. It is left alone and nothing is stored under the key
    /// until it can be read; the preferences store has said so in the log and for the screen.</summary>
    Unreadable,
    /// <summary>The text is not JSON, or not the kind of value the document is (an array where an object
    /// belongs). It has been kept as KEY.json.unreadable, as the owner is about to store over it.</summary>
    Malformed,
    /// <summary>The document was read; <see cref="DocumentRead.Value"/> is of the expected kind.</summary>
    Read,
}

/// <summary>A read document: its status and, when <see cref="DocumentStatus.Read"/>, the parsed value.</summary>
public readonly record struct DocumentRead(DocumentStatus Status, object? Value)
{
    public OrderedDictionary<string, object?>? Object => Value as OrderedDictionary<string, object?>;
    public List<object?>? List => Value as List<object?>;
}

/// <summary>
/// The one way every stored document is read, so that all of them follow the same rules: a file is opened
/// only when it is a regular file of at most 1 MB (the preferences store sees to that, and holds a key it
/// cannot read); a text that does not parse to the document's kind is kept beside it before the owner
/// stores over it; numbers are read as the numbers they are, exponents included, except in the drum
/// machine's first three documents, which keep their own rule (<see cref="JsonNumbers.PlainIntegers"/>).
/// </summary>
public static class StoredDocument
{
    public static DocumentRead ReadObject(Prefs prefs, string key, JsonNumbers numbers = JsonNumbers.All)
        => Read(prefs, key, static v => v is OrderedDictionary<string, object?>, numbers);

    public static DocumentRead ReadList(Prefs prefs, string key, JsonNumbers numbers = JsonNumbers.All)
        => Read(prefs, key, static v => v is List<object?>, numbers);

    /// <param name="isOfKind">True for a parsed value of the document's kind.</param>
    public static DocumentRead Read(Prefs prefs, string key, Func<object?, bool> isOfKind, JsonNumbers numbers = JsonNumbers.All)
    {
        var read = prefs.Read(key);
        if (read.Status == PrefStatus.Unreadable) return new DocumentRead(DocumentStatus.Unreadable, null);
        if (read.Status == PrefStatus.Absent || read.Text.Length == 0) return new DocumentRead(DocumentStatus.Absent, null);
        var value = Json.Deserialize(read.Text, numbers);
        if (isOfKind(value)) return new DocumentRead(DocumentStatus.Read, value);
        prefs.KeepUnreadable(key);
        return new DocumentRead(DocumentStatus.Malformed, null);
    }
}
