/*
 * Checks how the language table copes with missing, malformed and partly bad files.
 * LanguageConfig.It reads the file on first use and keeps the result, so each test prepares its
 * file before touching it. Failures never reach the caller: they are logged, and the table holds
 * whatever rows were usable.
 */
using System.Text.Json.Nodes;
using Engine.Core.Application;
using Game.core.localisation;

namespace Game.Tests.core.localisation;

[Collection(LocalisationCollection.Name)]
public sealed class LanguageConfigLoadingTests : IDisposable
{
    private readonly LocalisationEnvironment _env = new(SystemLanguage.English);

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_missing_resource_logs_both_errors_and_every_text_reads_NAN()
    {
        File.Delete(_env.TablePath);

        Assert.Equal("NAN", LanguageConfig.It.Get(90));
        Assert.Equal(0, LanguageConfig.It.Length());
        Assert.Contains("初始化配置失败:Data", _env.Errors);
        Assert.Contains("资源文件无法读取", _env.Errors);
    }

    /// <summary>
    /// The first text is valid JSON but an object, the second is an array cut off midway; both must
    /// end in the same logged failure.
    /// </summary>
    [Theory]
    [InlineData("{\"ID\": 1}")]
    [InlineData("[{\"ID\": 1,")]
    public void A_resource_that_is_not_an_array_of_rows_is_logged_and_leaves_the_table_empty(string text)
    {
        _env.WriteTable(text);

        Assert.Equal(0, LanguageConfig.It.Length());
        Assert.Contains(_env.Errors, m => m.StartsWith("初始化配置失败:Data", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_and_duplicate_rows_are_logged_with_their_json_and_skipped_while_later_rows_load()
    {
        var first = LocalisationEnvironment.Row(1, _ => "first");
        // This ID is not a number, whereas the string "5" in the last row converts and is
        // accepted.
        var badKey = LocalisationEnvironment.Row("one", _ => "bad key");
        var duplicate = LocalisationEnvironment.Row(1, _ => "duplicate");
        var missingColumn = LocalisationEnvironment.Row(4, _ => "no Hindi");
        missingColumn.Remove("Hindi");
        var wrongType = LocalisationEnvironment.Row(6, _ => "number");
        wrongType["Thai"] = 12;
        JsonNode notAnObject = JsonValue.Create(42);
        var last = LocalisationEnvironment.Row("5", _ => "last 五");
        // The bad rows sit between two good ones, so loading has to carry on past each of them to
        // reach the last.
        _env.WriteRows(first, badKey, duplicate, missingColumn, wrongType, notAnObject, last);

        var table = LanguageConfig.It;

        Assert.Equal([1, 5], table.StrMapList.Keys);
        Assert.Equal("first", table.Get(1));
        Assert.Equal("last 五", table.Get(5));
        var errors = _env.Errors.ToList();
        Assert.Equal(5, errors.Count);
        // Listed in file order, because each error is matched to its row by index.
        JsonNode[] rejected = [badKey, duplicate, missingColumn, wrongType, notAnObject];
        for (int i = 0; i < rejected.Length; i++)
        {
            // The row must be serialized with the same compact options to match the logged text.
            string prefix = rejected[i].ToJsonString(LocalisationEnvironment.Compact) + " 出现错误 ";
            Assert.StartsWith(prefix, errors[i], StringComparison.Ordinal);
            Assert.True(errors[i].Length > prefix.Length, "the failure's message follows the row");
        }
    }

    [Fact]
    public void Rows_keep_their_load_order_and_out_of_range_positions_give_the_empty_row()
    {
        // The higher ID comes first, so sorting by ID would swap the two positions checked below.
        _env.WriteRows(LocalisationEnvironment.ColumnNamedRow(30), LocalisationEnvironment.ColumnNamedRow(10));
        var table = LanguageConfig.It;

        Assert.Equal(30, table.GetDataByIndex(0).ID);
        Assert.Equal(10, table.GetDataByIndex(1).ID);
        // Two rows fill positions 0 and 1; 2 and -1 lie just outside and give a row with ID 0
        // instead of throwing.
        Assert.Equal(0, table.GetDataByIndex(2).ID);
        Assert.Equal(0, table.GetDataByIndex(-1).ID);
        // An unknown ID also gives the empty row, whose texts are null; Get is what turns a
        // missing text into NAN.
        Assert.Null(table.GetData(20).English);
    }

    [Fact]
    public void The_table_is_read_once_per_process()
    {
        _env.WriteRows(LocalisationEnvironment.Row(1, _ => "before"));
        var table = LanguageConfig.It;
        Assert.Equal("before", table.Get(1));

        // Rewriting the file must have no effect, because the table is already loaded.
        _env.WriteRows(LocalisationEnvironment.Row(1, _ => "after"));

        Assert.Same(table, LanguageConfig.It);
        Assert.Equal("before", LanguageConfig.It.Get(1));
    }
}
