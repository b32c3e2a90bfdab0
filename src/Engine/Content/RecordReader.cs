namespace CandyWorks.Engine.Content;

/// <summary>
/// Reads a data record file (".asset"): one JSON object whose keys are the record's field names.
/// Missing keys keep the record's defaults; unknown keys are errors naming the file and key (the
/// rest still loads). A file that is not valid JSON logs the position and yields null.
/// </summary>
public static class RecordReader
{
    public static object? Read(Type type, ContentRequest request)
    {
        using var doc = ContentJson.ParseObjectFile(request, "a data record");
        if (doc is null)
        {
            return null;
        }

        var record = Activator.CreateInstance(type)
                     ?? throw new InvalidOperationException($"{type.Name} cannot be created.");
        var binder = new ContentBinder(request.Catalog, request.Address, references: null);
        binder.BindFields(record, doc.RootElement, type.Name);
        return record;
    }
}
