/*
 * Validates a posted report field by field, stores it as one row in the reports table and answers
 * with a status object for success or refusal.
 */
using System.Globalization;
using Companion.Server.Http;
using Companion.Server.Storage;
using Dapper;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Functions;

/// <summary>"send_report": stores a report about a reply or a song.</summary>
public sealed class ReportFunctions(Database db, ILogger<ReportFunctions> log) : IFunctionArea
{
    public void Register(FunctionTable table) => table.Add("send_report", Send);

    private string Send(FunctionRequest r)
    {
        // Absent text fields pass as "", but an absent sel_report fails to parse.
        // NumberStyles.None takes bare digits only, so "+3", "-1" and " 3" are refused while "03"
        // counts as 3.
        if (!r.TryText("id_chat", 100, out var idChat) || !r.TryText("type_chat", 100, out var typeChat)
            || !r.TryText("value_report", 1000, out var value) || !r.TryText("id_device", 200, out var device)
            || !int.TryParse(r.Text("sel_report"), NumberStyles.None, CultureInfo.InvariantCulture, out var sel) || sel is < 1 or > 7)
            return Reply.Write(Reply.Status(false, "report_invalid", "The report could not be read"));
        var typeReport = r.Text("type_report");
        if (typeReport is not ("0" or "1")) return Reply.Write(Reply.Status(false, "report_invalid", "The report could not be read"));
        using (var c = db.Open())
        {
            // The "O" format of a UTC time has a fixed width and ends in Z, so sorting created_utc
            // as text sorts by time.
            c.Execute(
                "INSERT INTO reports (id_chat, type_chat, sel_report, type_report, value_report, id_device, lang, created_utc) " +
                "VALUES (@idChat, @typeChat, @sel, @typeReport, @value, @device, @lang, @now)",
                new { idChat, typeChat, sel, typeReport, value, device, lang = r.Lang, now = DateTime.UtcNow.ToString("O") });
        }
        log.LogInformation("Report {Sel} stored for {Kind} {Id}", sel, typeReport == "1" ? "chat" : "music", idChat);
        return Reply.Write(Reply.Status(true, "report_success", "Thank you, your report has been sent"));
    }
}
