using System.Text;
using Microsoft.Data.Sqlite;

namespace Sorvik.CloudServer;

/// <summary>
/// Runs a structured query over the field index: each condition joins the index rows of its field, so the database
/// finds the candidates through the value index; every candidate is then checked against the whole values (the
/// index holds texts cut short). Answers come in document id order, at most <see cref="MaxDocuments"/> of them.
/// The SQL text holds only numbered parameter names; every received name and value is bound as a parameter.
/// </summary>
public static class QueryRunner
{
    public const int MaxDocuments = 1000;

    public static List<StoredDocument> Run(CloudStore store, StructuredQuery query)
    {
        var found = new List<StoredDocument>();
        if (!DocumentRules.IsCollection(query.Collection))
        {
            return found;
        }
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        var sql = new StringBuilder("SELECT d.id, d.fields, d.create_ms, d.update_ms FROM documents d");
        for (int i = 0; i < query.Filters.Count; i++)
        {
            var filter = query.Filters[i];
            string op = filter.Operator == QueryOperator.Equal ? "=" : ">=";
            sql.Append($" JOIN document_fields f{i} ON f{i}.collection = d.collection AND f{i}.id = d.id AND f{i}.field = $field{i} AND f{i}.kind = $kind{i} AND f{i}.value {op} $value{i}");
            command.Parameters.AddWithValue($"$field{i}", filter.Field);
            command.Parameters.AddWithValue($"$kind{i}", filter.Value.Kind);
            var value = command.Parameters.Add($"$value{i}", DocumentStore.SqliteTypeOf(filter.Value.IndexValue));
            value.Value = filter.Value.IndexValue;
        }
        sql.Append(" WHERE d.collection = $collection ORDER BY d.id");
        command.Parameters.AddWithValue("$collection", query.Collection);
        command.CommandText = sql.ToString();
        using var reader = command.ExecuteReader();
        while (found.Count < MaxDocuments && reader.Read())
        {
            var document = new StoredDocument(query.Collection, reader.GetString(0), DocumentStore.ParseFields(reader.GetString(1)),
                reader.GetInt64(2), reader.GetInt64(3));
            if (Matches(document, query.Filters))
            {
                found.Add(document);
            }
        }
        return found;
    }

    /// <summary>True when every condition holds for the document's whole field values.</summary>
    public static bool Matches(StoredDocument document, IReadOnlyList<QueryFilter> filters)
    {
        foreach (var filter in filters)
        {
            if (!DocumentValues.TryScalar(document.Fields[filter.Field], out var value) || value.Kind != filter.Value.Kind)
            {
                return false;
            }
            int order = ScalarValue.Compare(value, filter.Value);
            if (filter.Operator == QueryOperator.Equal ? order != 0 : order < 0)
            {
                return false;
            }
        }
        return true;
    }
}
