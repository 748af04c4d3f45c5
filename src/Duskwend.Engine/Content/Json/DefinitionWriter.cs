/*
 * Turns an object into JSON text by walking it recursively. Write sets up a memory stream and a
 * JSON writer, and WriteValue picks the JSON form from each value's runtime type, calling itself
 * for dictionary entries, list items and definition fields. Field order and keys come from
 * DefinitionType, which DefinitionReader uses too, so both sides agree on names. Each call to
 * Write has its own stream and writer.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Duskwend.Engine.Core;
using Duskwend.Engine.Mathematics;

namespace Duskwend.Engine.Content.Json;

/// <summary>
/// Writes a definition as one compact JSON object (no whitespace): keys in the order the type declares
/// its fields, whole numbers as numbers, booleans as true/false, dictionaries as nested objects in their
/// insertion order. What it writes, <see cref="DefinitionReader"/> reads back to the same values.
/// </summary>
public static class DefinitionWriter
{
    private static readonly JsonWriterOptions Compact = new() { Indented = false, SkipValidation = false };

    /// <summary>The record as compact JSON text.</summary>
    public static string Write(object record)
    {
        using var stream = new MemoryStream();
        // The inner using must end before the stream is read: disposing the writer flushes its
        // buffered JSON into the stream.
        using (var writer = new Utf8JsonWriter(stream, Compact))
        {
            WriteValue(writer, record);
        }

        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the decode stops at Length.
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>
    /// Values arrive boxed, so a nullable field shows up here as null or as its plain value and
    /// needs no case of its own.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            // The JSON writer throws an ArgumentException for NaN and infinity, here and in
            // WriteNumbers.
            case float f:
                writer.WriteNumberValue(f);
                break;
            case double d:
                writer.WriteNumberValue(d);
                break;
            case Enum e:
                writer.WriteStringValue(e.ToString());
                break;
            case Vector2 v:
                WriteNumbers(writer, v.X, v.Y);
                break;
            case Vector3 v:
                WriteNumbers(writer, v.X, v.Y, v.Z);
                break;
            case Vector4 v:
                WriteNumbers(writer, v.X, v.Y, v.Z, v.W);
                break;
            // Four numbers, since ReadRotation takes three as Euler degrees; it normalizes the
            // four on reading.
            case Quaternion q:
                WriteNumbers(writer, q.X, q.Y, q.Z, q.W);
                break;
            case Color c:
                WriteNumbers(writer, c.R, c.G, c.B, c.A);
                break;
            // Written as raw bits, so reading back needs no layer names: layers 0 and 2 give 5.
            case LayerMask m:
                writer.WriteNumberValue(m.Value);
                break;
            case IDictionary dictionary:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    // Keys must be strings; another key type fails this cast.
                    writer.WritePropertyName((string)entry.Key);
                    WriteValue(writer, entry.Value);
                }

                writer.WriteEndObject();
                break;
            case IList list:
                writer.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(writer, item);
                }

                writer.WriteEndArray();
                break;
            default:
                if (!DefinitionReader.IsDefinition(value.GetType()))
                {
                    throw new NotSupportedException($"{value.GetType().Name} values cannot be written to a record");
                }

                writer.WriteStartObject();
                foreach (var field in DefinitionType.Of(value.GetType()).Fields)
                {
                    writer.WritePropertyName(field.Key);
                    // Null fields are written as null, not left out, so a strict read still finds
                    // a required key.
                    WriteValue(writer, field.Info.GetValue(value));
                }

                writer.WriteEndObject();
                break;
        }
    }

    /// <summary>
    /// Vector2(1, 2.5) becomes [1,2.5].
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter writer, params ReadOnlySpan<float> numbers)
    {
        writer.WriteStartArray();
        foreach (var n in numbers)
        {
            writer.WriteNumberValue(n);
        }

        writer.WriteEndArray();
    }
}
