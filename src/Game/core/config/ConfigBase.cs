using CandyWorks.Engine.Content;
using CandyWorks.Engine.Diagnostics;

namespace QuillBaseCore;

/// <summary>
/// A design table shipped as a JSON text asset and loaded into a list of rows when the manager is
/// created. The address is <see cref="jsonFolderPath"/> + "/" + the row class name without "Bean" + ".txt".
/// </summary>
/// <typeparam name="T">The concrete manager class.</typeparam>
/// <typeparam name="M">The row class.</typeparam>
public abstract class ConfigBase<T, M> : SingleBehaviour<T>
    where T : ConfigBase<T, M>, new()
    where M : class, new()
{
    /// <summary>Address root of all table texts.</summary>
    public static string jsonFolderPath = "Assets/UIKit/Res/JsonText";

    /// <summary>True once the load has finished, also when the table asset was missing or unreadable.</summary>
    public bool isLoadSuccess;

    /// <summary>True while a load is in flight.</summary>
    public bool isOnLoad;

    protected string pathName = string.Empty;

    protected List<M> _data = [];

    protected override void OnCreated() => InitData();

    /// <summary>Resets the flags and starts the load.</summary>
    public virtual void InitData()
    {
        isLoadSuccess = false;
        isOnLoad = true;
        pathName = typeof(M).Name;
        LoadData();
    }

    /// <summary>Starts the asynchronous load of this table's text.</summary>
    public void LoadData()
    {
        var address = jsonFolderPath + "/" + pathName.Replace("Bean", string.Empty, StringComparison.Ordinal) + ".txt";
        AddressableManager.LoadAssetAsync<TextAsset>(address, asset =>
        {
            if (asset is not null)
            {
                _data = ReadRows(address, asset.Text);
            }

            isLoadSuccess = true;
            isOnLoad = false;
        });
    }

    /// <summary>
    /// The rows of a table text. A text that is not a JSON array of row objects must not hold start-up
    /// forever without a word: the error names the table and where the text goes wrong, and the table
    /// stays empty.
    /// </summary>
    internal static List<M> ReadRows(string address, string text)
    {
        List<M>? rows;
        try
        {
            rows = JsonUtil.FromJsonByNet<List<M>>(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            var where = e.LineNumber is { } line
                ? $"line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}"
                : "an unknown position";
            EngineLog.Error($"{address}: the table could not be read at {where} and stays empty: {e.Message}");
            return [];
        }

        if (rows is null)
        {
            EngineLog.Error($"{address}: the table could not be read at line 1 (null instead of a list of rows) and stays empty.");
            return [];
        }

        var gap = rows.IndexOf(null!);
        if (gap >= 0)
        {
            // A null element is no row: every reader of the table would fail on it later.
            EngineLog.Error($"{address}: the table could not be read at row {gap + 1} (null instead of a row) and stays empty.");
            return [];
        }

        if (rows.Count > JsonUtil.MostTableRows)
        {
            EngineLog.Error($"{address}: the table has {rows.Count} rows, more than the {JsonUtil.MostTableRows} a table may have; only the first {JsonUtil.MostTableRows} are read.");
            rows.RemoveRange(JsonUtil.MostTableRows, rows.Count - JsonUtil.MostTableRows);
        }

        return rows;
    }

    /// <summary>The rows in file order (the manager's own list, not a copy); empty until loaded.</summary>
    public virtual List<M> GetAllData() => _data;

    /// <summary>The row at zero-based position <paramref name="id"/> (not the row's id field).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The position is outside the list.</exception>
    public virtual M GetDataBuyId(int id) => _data[id];
}
