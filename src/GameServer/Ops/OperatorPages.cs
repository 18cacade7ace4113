/*
 * Builds the operator's HTML as strings, without reading or changing any store. Login and Confirm
 * are complete pages of their own, while Dashboard passes one StringBuilder through Builds,
 * Channels, AppInfo and Audit, whose call order is the order on the page. Each form carries the
 * anti-forgery token, and most carry a hidden "form" name. When a post is refused, View compares
 * that name with the sent one, so that only the refused form gets its typed values back. The field
 * names and checkbox values must agree with what OperatorEndpoints reads.
 */
using System.Globalization;
using System.Text;
using GameServer.Releases;
using GameServer.Store;
using static GameServer.Ops.Html;

namespace GameServer.Ops;

/// <summary>
/// The operator's pages: the login form, the question before a change that cannot be taken back lightly, and one
/// page of builds, channels, app info and the audit list. Channels and platforms are chosen from what exists; each
/// channel has its own forms, showing only the actions its state allows.
/// </summary>
static class OperatorPages
{
    /// <summary>
    /// What the page shows: the state, who is logged in, the outcome of the last post and the audit page. <c>Sent</c>
    /// is the form of a refused post, whose values the page keeps.
    /// </summary>
    public sealed record View(ReleaseSnapshot State, IReadOnlyList<int> Platforms, Func<int, GameServerAppInfo?> FileInfo, string Operator, string Token,
        string? Note, string? Problem, IFormCollection? Sent, IReadOnlyList<AuditRecord> Audit, bool OlderAudit, long? AuditBefore)
    {
        /// <summary>The value a field shows: as it was sent when its form was refused, otherwise <paramref name="fallback"/>.</summary>
        public string Value(string form, string field, string fallback)
            => Sent is { } f && f["form"].ToString() == form ? f[field].ToString() : fallback;

        /// <summary>True when the refused post was this form.</summary>
        public bool WasSent(string form) => Sent is { } f && f["form"].ToString() == form;
    }

    /// <summary>
    /// When named is false the form has no name field, the endpoint reads the name as an empty
    /// string, and the password field takes the initial focus instead.
    /// </summary>
    public static string Login(string token, bool named, string? problem) => Page("Log in · Gravelorn release server", $"""
        <h1>Gravelorn release server</h1>
        {(problem is null ? "" : $"<p class=\"problem\" id=\"problem\">{E(problem)}</p>")}
        <form method="post" action="/ops/login" id="login">
          {Hidden(token)}
          {(named ? """<label for="name">Operator</label> <input id="name" name="name" autocomplete="username" autofocus>""" : "")}
          <label for="secret">{(named ? "Password" : "Operator password")}</label>
          <input type="password" id="secret" name="secret" autocomplete="current-password"{(named ? "" : " autofocus")} required>
          <button type="submit" id="login-button">Log in</button>
        </form>
        """);

    /// <summary>Asks before a change: the same form again with "confirmed", or back to the page.</summary>
    public static string Confirm(string question, string action, IFormCollection form, string token)
    {
        // The old token and any "confirmed" are left out because the form below adds its own. A
        // field sent twice reads as its values joined by a comma, so "yes,yes" would not equal
        // "yes" and the question would come back forever. All other fields pass through, including
        // "form", so a refusal after the confirmation can still refill the right form.
        var fields = string.Concat(form.Where(f => f.Key is not (Auth.OperatorAuth.AntiforgeryField or "confirmed"))
            .Select(f => $"<input type=\"hidden\" name=\"{E(f.Key)}\" value=\"{E(f.Value.ToString())}\">"));
        // The form posts to the same action as the first one, so the confirmed change goes through
        // the login and token checks again.
        return Page("Confirm · Gravelorn release server", $"""
            <h1>Gravelorn release server</h1>
            <form method="post" action="{E(action)}" id="confirm" class="confirm">{Hidden(token)}{fields}
              <input type="hidden" name="confirmed" value="yes">
              <p id="question">{E(question)}</p>
              <button type="submit" id="confirm-submit">Yes, do it</button>
              <a href="/ops" id="confirm-cancel">No, back to the page</a>
            </form>
            """);
    }

    public static string Dashboard(View v)
    {
        var s = v.State;
        // Newest first by id. The sections below rely on this order: builds[0] is the default
        // choice when noting a build or making a channel.
        var builds = s.Builds.Values.OrderByDescending(b => b.Id).ToList();
        var body = new StringBuilder();
        body.Append(CultureInfo.InvariantCulture, $"""
            <header><form method="post" action="/ops/logout">{Hidden(v.Token)}<span id="who">{E(v.Operator)}</span> <button type="submit" id="logout">Log out</button></form>
            <h1>Gravelorn release server</h1></header>
            """);
        if (v.Note is not null) body.Append(CultureInfo.InvariantCulture, $"<p class=\"note\" id=\"note\">{E(v.Note)}</p>");
        if (v.Problem is not null) body.Append(CultureInfo.InvariantCulture, $"<p class=\"problem\" id=\"problem\">{E(v.Problem)}</p>");
        Builds(body, v, builds);
        Channels(body, v, builds);
        AppInfo(body, v);
        Audit(body, v);
        return Page("Gravelorn release server", body.ToString());
    }

    static void Builds(StringBuilder body, View v, List<BuildRecord> builds)
    {
        var s = v.State;
        body.Append("<h2>Builds</h2><table id=\"builds\"><tr><th>Build</th><th>Published</th><th class=\"wide\">Size</th><th class=\"wide\">Bundles</th><th class=\"wide\">Catalog</th><th class=\"wide\">By</th><th>Served on</th><th>Note</th></tr>");
        foreach (var b in builds)
        {
            // A channel can add two entries, one for its current build and one for its roll-out;
            // OfType drops the nulls. With channel "live" on platform 1 at build 7 and rolling out
            // build 9 to 10 %, row 7 shows "live (1)" and row 9 shows "live (1) roll-out 10 %".
            var served = s.Channels.Values.OrderBy(c => c.Platform).ThenBy(c => c.Name, StringComparer.Ordinal)
                .SelectMany(c => new[]
                {
                    c.CurrentBuild == b.Id ? $"{c.Name} ({N(c.Platform)})" : null,
                    c.NextBuild == b.Id ? $"{c.Name} ({N(c.Platform)}) roll-out {N(c.NextPercent)} %" : null,
                }).OfType<string>().ToList();
            // Only the start of the catalog hash is shown. The range needs at least 12 characters
            // and throws on a shorter hash.
            body.Append(CultureInfo.InvariantCulture, $"<tr id=\"build-{N(b.Id)}\"><td>{N(b.Id)}</td><td>{Time(b.PublishedAt)}</td><td class=\"wide\">{Size(b.Size)}</td><td class=\"wide\">{N(b.Bundles)}</td>"
                + $"<td class=\"wide mono\">{E(b.CatalogHash[..12])}</td><td class=\"wide\">{E(b.PublishedBy)}</td><td class=\"served\">{(served.Count == 0 ? "" : E(string.Join(", ", served)))}</td><td class=\"build-note\">{E(b.Note)}</td></tr>");
        }
        if (builds.Count == 0) body.Append("<tr><td colspan=\"8\">No build yet: publish one with <span class=\"mono\">ContentBuilder publish &lt;build folder&gt; --server URL</span>.</td></tr>");
        body.Append("</table>");
        // The note form preselects builds[0], which does not exist in an empty list.
        if (builds.Count == 0) return;
        const string form = "note";
        // After a refused note this is the build that was sent, otherwise the newest one.
        var chosen = v.Value(form, "build", N(builds[0].Id));
        body.Append(CultureInfo.InvariantCulture, $"""
            <form class="inline" method="post" action="/ops/build/note" id="form-note">{Hidden(v.Token)}<input type="hidden" name="form" value="{form}">
              <b>Note a build</b><br>
              <label>build <select name="build" id="note-build">{Options(builds, chosen)}</select></label>
              <label>note <input name="note" id="note-text" maxlength="{N(ReleaseService.MaxNoteLength)}" value="{E(v.Value(form, "note", ""))}"></label>
              <button type="submit" id="note-submit">Save note</button></form>
            """);
    }

    static void Channels(StringBuilder body, View v, List<BuildRecord> builds)
    {
        var s = v.State;
        body.Append("<h2>Channels</h2><table id=\"channels\"><tr><th>Platform</th><th>Channel</th><th>Current build</th><th>Roll-out</th><th class=\"wide\">Changed</th></tr>");
        // Sorted once and used for both the table and the sections below, so the two list the
        // channels in the same order. Ordinal comparison keeps that order independent of the
        // server's locale.
        var channels = s.Channels.Values.OrderBy(c => c.Platform).ThenBy(c => c.Name, StringComparer.Ordinal).ToList();
        foreach (var ch in channels)
            body.Append(CultureInfo.InvariantCulture, $"<tr id=\"channel-{Key(ch)}\"><td>{N(ch.Platform)}</td><td>{E(ch.Name)}</td><td class=\"current\">{(ch.CurrentBuild is { } c ? "build " + N(c) : "none")}</td>"
                + $"<td class=\"rollout\">{(ch.NextBuild is { } n ? $"build {N(n)} to {N(ch.NextPercent)} %" : "none")}</td><td class=\"wide\">{Time(ch.UpdatedAt)}</td></tr>");
        if (channels.Count == 0) body.Append("<tr><td colspan=\"5\">No channel yet: make one below.</td></tr>");
        body.Append("</table>");

        foreach (var ch in channels) Channel(body, v, ch, builds);

        // A new channel is made on a build, so with none published the form is left out. The
        // existing channels' sections have already been added by then.
        if (builds.Count == 0) return;
        const string form = "create";
        // If platform 1 is not among the listed platforms, no option is marked and the browser
        // falls back to the first one.
        var platform = v.Value(form, "platform", "1");
        // The pattern makes the browser demand a lower-case letter or digit first, then also "_"
        // and "-": "beta-2" fits, "-beta" does not. It guides typing only, since a post sent
        // without the page does not pass through it.
        body.Append(CultureInfo.InvariantCulture, $"""
            <form class="inline" method="post" action="/ops/channel/create" id="form-create">{Hidden(v.Token)}<input type="hidden" name="form" value="{form}">
              <b>Make a new channel</b><br>
              <label>platform <select name="platform" id="create-platform">{string.Concat(v.Platforms.Select(p => Option(N(p), "platform " + N(p), N(p) == platform)))}</select></label>
              <label>name <input name="channel" id="create-channel" size="12" maxlength="32" pattern="[a-z0-9][a-z0-9_\-]*" value="{E(v.Value(form, "channel", ""))}" required></label>
              <label>on build <select name="build" id="create-build">{Options(builds, v.Value(form, "build", N(builds[0].Id)))}</select></label>
              <button type="submit" id="create-submit">Make channel</button></form>
            """);
    }

    /// <summary>One channel's forms: point it at a build, then either start a roll-out or steer the running one, and delete it.</summary>
    static void Channel(StringBuilder body, View v, ChannelRecord ch, List<BuildRecord> builds)
    {
        // Used in element ids and form names, such as "1-live", so that channels of the same name
        // on different platforms stay apart.
        var key = Key(ch);
        // The hidden fields shared by this channel's forms. The form name must differ from that of
        // the other forms on the page, for example "current-1-live", or a refused post would put
        // its values into the wrong form.
        string Fields(string form) => $"""{Hidden(v.Token)}<input type="hidden" name="form" value="{form}"><input type="hidden" name="platform" value="{N(ch.Platform)}"><input type="hidden" name="channel" value="{E(ch.Name)}">""";
        body.Append(CultureInfo.InvariantCulture, $"<section class=\"channel\" id=\"ops-{key}\"><h3>{E(ch.Name)} <span class=\"quiet\">platform {N(ch.Platform)}</span></h3>");

        // The current build is preselected: after a roll-back that is the build rolled back to, never the one left.
        var point = "current-" + key;
        // With no current build the chosen value is empty and matches no option, so the browser
        // shows the first one, which is the newest build.
        body.Append(CultureInfo.InvariantCulture, $"""
            <form class="inline" method="post" action="/ops/channel/current" id="form-{point}">{Fields(point)}
              <b>Point at a build</b> <span class="quiet">(an earlier one is a roll-back; ends a roll-out)</span><br>
              <label>build <select name="build" id="current-build-{key}">{Options(builds, v.Value(point, "build", ch.CurrentBuild is { } c ? N(c) : ""))}</select></label>
              <button type="submit" id="current-submit-{key}">Point at build</button></form>
            """);

        // NextBuild alone decides what is offered: null means no roll-out is running and one can
        // be started, a value means the running one can be changed, finished or stopped.
        if (ch.NextBuild is not { } next)
        {
            var start = "rollout-" + key;
            // A roll-out is offered only for builds above the current one: with builds 9, 8, 7 and
            // 6 and current build 7, the list holds 9 and 8. Without a current build, all of them
            // are offered.
            var newer = builds.Where(b => ch.CurrentBuild is not { } cur || b.Id > cur).ToList();
            if (newer.Count == 0)
                body.Append(CultureInfo.InvariantCulture, $"<p class=\"quiet\" id=\"no-rollout-{key}\">No build newer than the current one to roll out.</p>");
            else
                body.Append(CultureInfo.InvariantCulture, $"""
                    <form class="inline" method="post" action="/ops/channel/rollout" id="form-{start}">{Fields(start)}
                      <b>Start a roll-out</b><br>
                      <label>build <select name="build" id="rollout-build-{key}" required>{Choose(v.Value(start, "build", ""))}{Options(newer, v.Value(start, "build", ""))}</select></label>
                      <label>to <input type="number" name="percent" id="rollout-percent-{key}" min="1" max="100" value="{E(v.Value(start, "percent", "10"))}"> %</label>
                      <button type="submit" id="rollout-submit-{key}">Start roll-out</button></form>
                    """);
        }
        else
        {
            var share = "percent-" + key;
            // Finish and stop share one form because they send the same fields; the stop button's
            // formaction sends them to the other route. The share field starts at the present
            // percentage, or at the refused value if that post failed.
            body.Append(CultureInfo.InvariantCulture, $"""
                <form class="inline" method="post" action="/ops/channel/percent" id="form-{share}">{Fields(share)}
                  <b>Roll-out of build {N(next)}</b>: now {N(ch.NextPercent)} %<br>
                  <label>to <input type="number" name="percent" id="percent-percent-{key}" min="1" max="100" value="{E(v.Value(share, "percent", N(ch.NextPercent)))}"> %</label>
                  <button type="submit" id="percent-submit-{key}">Change share</button></form>
                <form class="inline" method="post" action="/ops/channel/finish" id="form-end-{key}">{Fields("end-" + key)}
                  <b>End the roll-out</b><br>
                  <button type="submit" id="finish-submit-{key}">Finish (all devices get build {N(next)})</button>
                  <button type="submit" id="stop-submit-{key}" formaction="/ops/channel/stop">Stop (back to build {(ch.CurrentBuild is { } cur ? N(cur) : "none")})</button></form>
                """);
        }
        // The button posts without asking here; the question comes from the confirm function
        // registered for this route. The closing tag ends the section opened at the top of this
        // method.
        body.Append(CultureInfo.InvariantCulture, $"""
            <form class="inline" method="post" action="/ops/channel/delete" id="form-delete-{key}">{Fields("delete-" + key)}
              <button type="submit" id="delete-submit-{key}">Delete channel</button></form>
            </section>
            """);
    }

    static void AppInfo(StringBuilder body, View v)
    {
        body.Append("<h2>App info</h2>");
        foreach (var p in v.Platforms)
        {
            var stored = v.State.AppInfo.GetValueOrDefault(p);
            var file = v.FileInfo(p);
            // What is saved on the server wins over the platform's file, and a blank record stands
            // in when there is neither, so that each listed platform has a form to fill in.
            var info = stored ?? file ?? new GameServerAppInfo { platform = p };
            var form = "appinfo-" + N(p);
            string Val(string field, string? fallback) => v.Value(form, field, fallback ?? "");
            // An unticked box is not sent, so in a refused form a missing field means "off".
            // Suppose the saved isServerDown is true and the operator unticks it: after a refusal
            // the count is 0 and the box stays unticked, whereas the saved value would tick it
            // again.
            bool Checked(string field, bool fallback) => v.WasSent(form) ? v.Sent![field].Count > 0 : fallback;
            // The checkbox values "1" and "true" are compared literally by the endpoint; with
            // another value here, a ticked box would be saved as off.
            body.Append(CultureInfo.InvariantCulture, $"""
                <form class="inline" method="post" action="/ops/appinfo" id="form-appinfo-{N(p)}">{Hidden(v.Token)}<input type="hidden" name="form" value="{form}">
                  <b>Platform {N(p)}</b> <span class="quiet" id="appinfo-{N(p)}-source">{(stored is not null ? "saved here" : file is not null ? "from its file until saved here" : "no file; saved here once saved")}</span><br>
                  <input type="hidden" name="platform" value="{N(p)}">
                  <label>version code <input type="number" name="version_code" id="appinfo-{N(p)}-version_code" value="{E(Val("version_code", N(info.version_code)))}"></label>
                  <label>version name <input name="version_name" id="appinfo-{N(p)}-version_name" value="{E(Val("version_name", info.version_name))}"></label>
                  <label>forced update <input type="checkbox" name="force_update" id="appinfo-{N(p)}-force_update" value="1"{(Checked("force_update", info.force_update == 1) ? " checked" : "")}></label>
                  <label>server down <input type="checkbox" name="isServerDown" id="appinfo-{N(p)}-isServerDown" value="true"{(Checked("isServerDown", info.isServerDown) ? " checked" : "")}></label>
                  <label>test over <input type="checkbox" name="isTestOver" id="appinfo-{N(p)}-isTestOver" value="true"{(Checked("isTestOver", info.isTestOver) ? " checked" : "")}></label><br>
                  <label>region <input name="region" id="appinfo-{N(p)}-region" value="{E(Val("region", info.region))}"></label>
                  <label>store address <input name="file_url" id="appinfo-{N(p)}-file_url" size="30" value="{E(Val("file_url", info.file_url))}"></label>
                  <button type="submit" id="appinfo-{N(p)}-submit">Save app info</button></form>
                """);
            // Going back to the file makes sense only if a saved record hides it. Without a saved
            // record the file is already in use, and without a file there is nothing to return to.
            if (stored is not null && file is not null)
                body.Append(CultureInfo.InvariantCulture, $"""
                    <form class="inline" method="post" action="/ops/appinfo/file" id="form-appinfo-file-{N(p)}">{Hidden(v.Token)}<input type="hidden" name="form" value="appinfo-file-{N(p)}"><input type="hidden" name="platform" value="{N(p)}">
                      <button type="submit" id="appinfo-{N(p)}-file">Use the file again (version code {N(file.version_code)})</button></form>
                    """);
        }
    }

    static void Audit(StringBuilder body, View v)
    {
        body.Append("<h2>Audit</h2><table id=\"audit\"><tr><th>When</th><th>Who</th><th>What</th></tr>");
        foreach (var a in v.Audit) body.Append(CultureInfo.InvariantCulture, $"<tr><td>{Time(a.At)}</td><td>{E(a.Who)}</td><td>{E(a.What)}</td></tr>");
        body.Append("</table><p class=\"paging\">");
        // AuditBefore is null on the newest page, which therefore needs no link back to itself.
        if (v.AuditBefore is not null) body.Append("<a href=\"/ops\" id=\"audit-newest\">Newest</a> ");
        // The id of the last row shown becomes the next page's "before" value: if that row has id
        // 151, the link is "/ops?before=151#audit", and the fragment brings the browser back to
        // this table. The count test protects the index from the end.
        if (v.OlderAudit && v.Audit.Count > 0) body.Append(CultureInfo.InvariantCulture, $"<a href=\"/ops?before={N(v.Audit[^1].Id)}#audit\" id=\"audit-older\">Older</a>");
        body.Append("</p>");
    }

    static string Key(ChannelRecord ch) => $"{N(ch.Platform)}-{E(ch.Name)}";

    /// <summary>
    /// Choices are compared as text because a refused form returns its fields as text. An empty or
    /// unknown value marks no option.
    /// </summary>
    static string Options(IEnumerable<BuildRecord> builds, string chosen)
        => string.Concat(builds.Select(b => Option(N(b.Id), $"build {N(b.Id)} · {Time(b.PublishedAt)}" + (b.Note.Length > 0 ? " · " + b.Note : ""), N(b.Id) == chosen)));

    // No build is offered by default: after a roll-back the newest build is often the one just left.
    static string Choose(string chosen) => $"<option value=\"\" disabled{(chosen.Length == 0 ? " selected" : "")}>choose a build</option>";

    static string Option(string value, string text, bool selected) => $"<option value=\"{E(value)}\"{(selected ? " selected" : "")}>{E(text)}</option>";
}
