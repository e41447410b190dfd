/*
 * Turns the JSON body of a query request into a StructuredQuery, or into a short reason code when
 * the shape is not accepted. Parse walks the outer members and hands "where" to ReadFilter, which
 * calls itself for nested ANDs and appends each condition to one shared flat list. Flattening
 * keeps the meaning because AND is the only way to combine conditions. QueryRunner.Run then makes
 * one SQL join from each filter.
 */
using System.Text.Json.Nodes;

namespace Sorvik.CloudServer;

/// <summary>One condition of a structured query: a field compared with a scalar value.</summary>
public sealed record QueryFilter(string Field, QueryOperator Operator, ScalarValue Value);

/// <summary>
/// QueryRunner treats whatever is not Equal as "&gt;=", both in its SQL and in Matches, so a new
/// member needs a branch in both places as well as in ReadFilter's switch.
/// </summary>
public enum QueryOperator
{
    Equal,
    GreaterThanOrEqual,
}

/// <summary>A structured query: a collection and the conditions that all hold for each answer.</summary>
public sealed record StructuredQuery(string Collection, IReadOnlyList<QueryFilter> Filters);

/// <summary>
/// Reads the body of ":runQuery": <c>{"structuredQuery": {"from": [{"collectionId": C}], "where": W, "orderBy": []}}</c>
/// where W is a "fieldFilter" or a "compositeFilter" with op "AND" over filters (nested ANDs allowed). Operators are
/// "EQUAL" and "GREATER_THAN_OR_EQUAL"; values are "stringValue", "integerValue", "doubleValue", "booleanValue" or
/// "timestampValue". Anything else is refused with a reason.
/// </summary>
public static class QueryParser
{
    /// <summary>The most conditions one query may hold.</summary>
    public const int MaxFilters = 16;

    /// <summary>
    /// Returns null exactly when a reason is set. Members may come in any order, and an unknown one
    /// refuses the whole query instead of being ignored, so a client never gets answers to a looser
    /// query than it sent.
    /// </summary>
    public static StructuredQuery? Parse(JsonNode? body, out string? reason)
    {
        reason = null;
        if (body is not JsonObject root || root.Count != 1 || root["structuredQuery"] is not JsonObject query)
        {
            reason = "INVALID_QUERY";
            return null;
        }
        string? collection = null;
        var filters = new List<QueryFilter>();
        foreach (var (member, value) in query)
        {
            switch (member)
            {
                case "from":
                    if (value is not JsonArray { Count: 1 } from || from[0] is not JsonObject { Count: 1 } source
                        || source["collectionId"] is not JsonValue id || !id.TryGetValue(out collection) || !DocumentValues.IsFieldName(collection))
                    {
                        reason = "INVALID_QUERY";
                        return null;
                    }
                    break;
                case "where":
                    // A failed read may leave earlier conditions in the list; returning null here
                    // discards them with it.
                    if (!ReadFilter(value, filters, depth: 0, ref reason))
                    {
                        return null;
                    }
                    break;
                case "orderBy" when value is JsonArray { Count: 0 }:
                    break;
                default:
                    reason = "INVALID_QUERY";
                    return null;
            }
        }
        // "from" is required, whereas a query without "where" passes with an empty filter list and
        // so matches the whole collection.
        if (collection is null)
        {
            reason = "INVALID_QUERY";
            return null;
        }
        return new StructuredQuery(collection, filters);
    }

    private static bool ReadFilter(JsonNode? node, List<QueryFilter> filters, int depth, ref string? reason)
    {
        // The outermost filter has depth 0, so a condition may sit under four nested ANDs (depth
        // 4); under a fifth it would be at depth 5 and is refused. This bounds the recursion on
        // received input.
        if (node is not JsonObject { Count: 1 } filter || depth > 4)
        {
            reason = "INVALID_QUERY";
            return false;
        }
        if (filter["compositeFilter"] is JsonObject composite)
        {
            // An empty "filters" array is refused, so an AND holds at least one part.
            if (composite.Count != 2 || composite["op"] is not JsonValue and || !and.TryGetValue(out string? andText) || andText != "AND" || composite["filters"] is not JsonArray { Count: > 0 } parts)
            {
                reason = "INVALID_QUERY";
                return false;
            }
            foreach (var part in parts)
            {
                if (!ReadFilter(part, filters, depth + 1, ref reason))
                {
                    return false;
                }
            }
            return true;
        }
        if (filter["fieldFilter"] is not JsonObject { Count: 3 } field
            || field["field"] is not JsonObject { Count: 1 } path || path["fieldPath"] is not JsonValue name
            || field["op"] is not JsonValue op || !op.TryGetValue(out string? opText))
        {
            reason = "INVALID_QUERY";
            return false;
        }
        // A path that is present but not a usable name gets its own reason; a missing "fieldPath"
        // was already refused above as INVALID_QUERY.
        if (!name.TryGetValue(out string? fieldName) || !DocumentValues.IsFieldName(fieldName))
        {
            reason = "INVALID_FIELD_PATH";
            return false;
        }
        QueryOperator? comparison = opText switch
        {
            "EQUAL" => QueryOperator.Equal,
            "GREATER_THAN_OR_EQUAL" => QueryOperator.GreaterThanOrEqual,
            _ => null,
        };
        if (comparison is null || !DocumentValues.TryScalar(DocumentValues.NormalValue(field["value"], allowArray: false), out var value))
        {
            reason = "INVALID_QUERY";
            return false;
        }
        // Checked before adding, over the list shared by all nesting levels: the 16th condition
        // finds a count of 15 and is added, the 17th finds 16 and is refused.
        if (filters.Count == MaxFilters)
        {
            reason = "TOO_MANY_FILTERS";
            return false;
        }
        filters.Add(new QueryFilter(fieldName, comparison.Value, value));
        return true;
    }
}
