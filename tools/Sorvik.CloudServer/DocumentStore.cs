using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Sorvik.CloudServer;

/// <summary>One stored document: its collection, id, fields in their normal form and its times (ms since 1970).</summary>
public sealed record StoredDocument(string Collection, string Id, JsonObject Fields, long CreateMs, long UpdateMs);

/// <summary>
/// Documents in the database: the "documents" rows (fields kept as the JSON of their normal form) and, beside each,
/// the "document_fields" index of its scalar fields that structured queries search. Every value goes in as a
/// parameter.
/// </summary>
public static class DocumentStore
{
    /// <summary>The document, or null when there is none.</summary>
    public static StoredDocument? Read(SqliteConnection connection, SqliteTransaction? transaction, string collection, string id)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT fields, create_ms, update_ms FROM documents WHERE collection = $collection AND id = $id";
        command.Parameters.AddWithValue("$collection", collection);
        command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return new StoredDocument(collection, id, ParseFields(reader.GetString(0)), reader.GetInt64(1), reader.GetInt64(2));
    }

    /// <summary>Stores a new document; null when one of that id exists already.</summary>
    public static StoredDocument? Insert(SqliteConnection connection, SqliteTransaction transaction, string collection, string id, JsonObject fields)
    {
        long now = CloudStore.NowMilliseconds();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO documents (collection, id, fields, create_ms, update_ms) VALUES ($collection, $id, $fields, $now, $now) ON CONFLICT DO NOTHING";
        command.Parameters.AddWithValue("$collection", collection);
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$fields", fields.ToJsonString());
        command.Parameters.AddWithValue("$now", now);
        if (command.ExecuteNonQuery() == 0)
        {
            return null;
        }
        Reindex(connection, transaction, collection, id, fields);
        return new StoredDocument(collection, id, fields, now, now);
    }

    /// <summary>Replaces the fields of an existing document and returns it as stored.</summary>
    public static StoredDocument Update(SqliteConnection connection, SqliteTransaction transaction, StoredDocument document, JsonObject fields)
    {
        long now = Math.Max(CloudStore.NowMilliseconds(), document.UpdateMs);
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "UPDATE documents SET fields = $fields, update_ms = $now WHERE collection = $collection AND id = $id";
        command.Parameters.AddWithValue("$collection", document.Collection);
        command.Parameters.AddWithValue("$id", document.Id);
        command.Parameters.AddWithValue("$fields", fields.ToJsonString());
        command.Parameters.AddWithValue("$now", now);
        command.ExecuteNonQuery();
        Reindex(connection, transaction, document.Collection, document.Id, fields);
        return document with { Fields = fields, UpdateMs = now };
    }

    /// <summary>Removes a document with its index rows and the votes cast on it.</summary>
    public static void Delete(SqliteConnection connection, SqliteTransaction transaction, string collection, string id)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            DELETE FROM document_fields WHERE collection = $collection AND id = $id;
            DELETE FROM votes WHERE collection = $collection AND id = $id;
            DELETE FROM documents WHERE collection = $collection AND id = $id;
            """;
        command.Parameters.AddWithValue("$collection", collection);
        command.Parameters.AddWithValue("$id", id);
        command.ExecuteNonQuery();
    }

    /// <summary>The fields of a stored row; a row that does not parse reads as no fields.</summary>
    public static JsonObject ParseFields(string json)
    {
        try
        {
            return JsonNode.Parse(json) as JsonObject ?? new JsonObject();
        }
        catch (System.Text.Json.JsonException)
        {
            return new JsonObject();
        }
    }

    private static void Reindex(SqliteConnection connection, SqliteTransaction transaction, string collection, string id, JsonObject fields)
    {
        using (var clear = connection.CreateCommand())
        {
            clear.Transaction = transaction;
            clear.CommandText = "DELETE FROM document_fields WHERE collection = $collection AND id = $id";
            clear.Parameters.AddWithValue("$collection", collection);
            clear.Parameters.AddWithValue("$id", id);
            clear.ExecuteNonQuery();
        }
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO document_fields (collection, id, field, kind, value) VALUES ($collection, $id, $field, $kind, $value)";
        insert.Parameters.AddWithValue("$collection", collection);
        insert.Parameters.AddWithValue("$id", id);
        var field = insert.Parameters.Add("$field", SqliteType.Text);
        var kind = insert.Parameters.Add("$kind", SqliteType.Text);
        var value = insert.Parameters.Add("$value", SqliteType.Blob);
        foreach (var (name, typed) in fields)
        {
            if (!DocumentValues.TryScalar(typed, out var scalar))
            {
                continue;
            }
            field.Value = name;
            kind.Value = scalar.Kind;
            value.Value = scalar.IndexValue;
            value.SqliteType = SqliteTypeOf(scalar.IndexValue);
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>The storage class a scalar value is bound with, so numbers compare as numbers and texts as texts.</summary>
    public static SqliteType SqliteTypeOf(object value) => value switch
    {
        string => SqliteType.Text,
        double => SqliteType.Real,
        _ => SqliteType.Integer,
    };
}
