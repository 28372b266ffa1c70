/*
 * Serves the language list and each language's texts. The constructor merges and serializes every
 * pack once, split into framework and app texts, and downloads then only look up the cached
 * strings and fill in the base address. Texts changed in the store after construction therefore do
 * not reach the downloads.
 */
using System.Text.Json.Nodes;
using Companion.Server.Http;
using Companion.Server.Storage;

namespace Companion.Server.Functions;

/// <summary>"list_country", "download_lang", "dowwnload_lang_by_key": the language list and packs.</summary>
public sealed class LanguageFunctions : IFunctionArea
{
    private readonly ContentStore content;
    private readonly Dictionary<string, (string Framework, string App)> packs = new(StringComparer.Ordinal);

    public LanguageFunctions(ContentStore content)
    {
        this.content = content;
        foreach (var lang in content.Languages)
        {
            var texts = Pack(lang.Key);
            var fw = new JsonObject();
            var app = new JsonObject();
            // A key goes into exactly one of the two objects: framework if the store lists it
            // there, otherwise app.
            foreach (var (k, v) in texts) (content.FrameworkKeys.Contains(k) ? fw : app)[k] = v;
            packs[lang.Key] = (Reply.Write(fw), Reply.Write(app));
        }
    }

    /// <summary>Every text of one language: the English defaults overlaid by the language's own texts.</summary>
    public SortedDictionary<string, string> Pack(string key)
    {
        var texts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Defaults go in first so that the language's own texts overwrite them; a key without a
        // translation keeps its English text.
        foreach (var (k, v) in content.TextKeys) texts[k] = v;
        if (content.LanguageTexts.TryGetValue(key, out var own))
            foreach (var (k, v) in own) texts[k] = v;
        return texts;
    }

    public void Register(FunctionTable table)
    {
        table.Add("list_country", ListCountry);
        table.Add("download_lang", r => Download(r, false));
        table.Add("dowwnload_lang_by_key", r => Download(r, true));
    }

    private string ListCountry(FunctionRequest r)
    {
        var current = r.Text("lang").Trim().ToLowerInvariant();
        // Without a chosen language the system language's name decides: "Vietnamese" selects "vi",
        // anything else "en".
        if (current.Length == 0) current = r.Text("lang_sys").StartsWith("Vietnam", StringComparison.OrdinalIgnoreCase) ? "vi" : "en";
        var a = new JsonArray();
        foreach (var l in content.Languages)
            a.Add(Reply.Object(("name", l.Name), ("key", l.Key), ("sel", l.Key == current ? "1" : "0"), ("icon", r.Url(l.Icon))));
        return Reply.Write(a);
    }

    private string Download(FunctionRequest r, bool byKey)
    {
        if (!r.TryText("key", 20, out var key)) return Reply.Empty;
        // The comparison below is case-sensitive, so a language is found only if its key in the
        // store is lower case.
        key = key.Trim().ToLowerInvariant();
        var lang = content.Languages.FirstOrDefault(l => l.Key == key);
        if (lang is null || !packs.TryGetValue(key, out var pack)) return Reply.Empty;
        // The cached pack keeps the {base} placeholder because the address comes from each
        // request; Replace returns a new string and leaves the cache unchanged.
        var fw = pack.Framework.Replace("{base}", r.BaseUrl, StringComparison.Ordinal);
        var app = pack.App.Replace("{base}", r.BaseUrl, StringComparison.Ordinal);
        // Both shapes carry the packs as strings of JSON text, not nested objects, so the client
        // has to parse them a second time.
        var o = byKey
            ? Reply.Object(("lang_key", key), ("lang_framework", fw), ("lang_app", app), ("lang_icon", r.Url(lang.Icon)))
            : Reply.Object(("key", key), ("lang_framework", fw), ("lang_app", app));
        return Reply.Write(o);
    }
}
