/*
 * Judges downloaded bytes by parsing them as the dataset readers would and turning a format
 * exception into a message, with XML first checked for being well formed so that the message can
 * tell the two failures apart.
 */
using System.Text;
using System.Xml;
using Zorbe.Tracking.Datasets;

namespace Zorbe.Initialization;

/// <summary>Whether a downloaded dataset file is one, before it is cached: a 200 answer can carry anything.</summary>
internal static class DatasetFileCheck
{
    /// <summary>What is wrong with the file; null when it is usable.</summary>
    public static string? Problem(byte[] bytes, bool xml) => xml ? XmlProblem(bytes) : DatProblem(bytes);

    private static string? XmlProblem(byte[] bytes)
    {
        string text;
        try
        {
            // Invalid UTF-8 throws here instead of becoming replacement characters, so a binary
            // body is reported as not XML.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text), settings);
            // The reader checks only what it passes, so a file cut off half way is noticed only by
            // reading on to the end.
            while (reader.Read())
            {
            }
        }
        catch (Exception e) when (e is XmlException or DecoderFallbackException)
        {
            return "it is not XML (" + e.Message + ")";
        }
        try
        {
            return DatasetXml.Read(text).Count == 0 ? "it lists no targets" : null;
        }
        catch (DatasetFormatException e)
        {
            return e.Message;
        }
    }

    private static string? DatProblem(byte[] bytes)
    {
        try
        {
            TrackingDataset.Parse(bytes);
            return null;
        }
        catch (DatasetFormatException e)
        {
            return e.Message;
        }
    }
}
