/*
 * Answers one table function by walking the content store's apps in order and writing a JSON array
 * with one object per app; the icon and the store links pass through the request's Url helper, and
 * an empty store gives an empty array.
 */
using System.Text.Json.Nodes;
using Companion.Server.Http;
using Companion.Server.Storage;

namespace Companion.Server.Functions;

/// <summary>"list_app_zorvik": the maker's other apps with a store link per platform.</summary>
public sealed class AppListFunctions(ContentStore content) : IFunctionArea
{
    public void Register(FunctionTable table) => table.Add("list_app_zorvik", List);

    private string List(FunctionRequest r)
    {
        var a = new JsonArray();
        foreach (var app in content.Apps)
        {
            a.Add(Reply.Object(
                ("name", app.Name), ("icon", r.Url(app.Icon)),
                ("android", r.Url(app.Android)), ("window", r.Url(app.Window)),
                ("ios", r.Url(app.Ios)), ("samsung", r.Url(app.Samsung))));
        }
        return Reply.Write(a);
    }
}
