using System.Globalization;
using System.Text;
using GameServer.Store;
using static GameServer.Ops.Html;

namespace GameServer.Ops;

/// <summary>The operator's pages: the login form, and one page of builds, channels, app info and the audit list.</summary>
static class OperatorPages
{
    public static string Login(string token, string? problem) => Page("Log in · Gravelorn release server", $"""
        <h1>Gravelorn release server</h1>
        {(problem is null ? "" : $"<p class=\"problem\" id=\"problem\">{E(problem)}</p>")}
        <form method="post" action="/ops/login" id="login">
          {Hidden(token)}
          <label for="secret">Operator password</label>
          <input type="password" id="secret" name="secret" autocomplete="current-password" autofocus required>
          <button type="submit" id="login-button">Log in</button>
        </form>
        """);

    public static string Dashboard(ReleaseSnapshot s, IReadOnlyList<AuditRecord> audit, Func<int, GameServerAppInfo?> fileInfo, string token, string? note, string? problem, string health = "")
    {
        var builds = s.Builds.Values.OrderByDescending(b => b.Id).ToList();
        var options = string.Concat(builds.Select(b => $"<option value=\"{N(b.Id)}\">build {N(b.Id)} · {Time(b.PublishedAt)}</option>"));
        var body = new StringBuilder();
        body.Append(CultureInfo.InvariantCulture, $"""
            <header><form method="post" action="/ops/logout">{Hidden(token)}<button type="submit" id="logout">Log out</button></form>
            <h1>Gravelorn release server</h1></header>
            """);
        if (note is not null) body.Append(CultureInfo.InvariantCulture, $"<p class=\"note\" id=\"note\">{E(note)}</p>");
        if (problem is not null) body.Append(CultureInfo.InvariantCulture, $"<p class=\"problem\" id=\"problem\">{E(problem)}</p>");

        body.Append("<h2>Builds</h2><table id=\"builds\"><tr><th>Build</th><th>Published</th><th>Size</th><th>Bundles</th><th>Catalog</th><th>By</th></tr>");
        foreach (var b in builds)
            body.Append(CultureInfo.InvariantCulture, $"<tr id=\"build-{N(b.Id)}\"><td>{N(b.Id)}</td><td>{Time(b.PublishedAt)}</td><td>{Size(b.Size)}</td><td>{N(b.Bundles)}</td><td class=\"mono\">{E(b.CatalogHash[..12])}</td><td>{E(b.PublishedBy)}</td></tr>");
        if (builds.Count == 0) body.Append("<tr><td colspan=\"6\">No build yet: publish one with <span class=\"mono\">ContentBuilder publish &lt;build folder&gt; --server URL</span>.</td></tr>");
        body.Append("</table>");

        body.Append("<h2>Channels</h2><table id=\"channels\"><tr><th>Platform</th><th>Channel</th><th>Current build</th><th>Roll-out</th><th>Changed</th></tr>");
        foreach (var ch in s.Channels.Values.OrderBy(c => c.Platform).ThenBy(c => c.Name, StringComparer.Ordinal))
            body.Append(CultureInfo.InvariantCulture, $"<tr id=\"channel-{N(ch.Platform)}-{E(ch.Name)}\"><td>{N(ch.Platform)}</td><td>{E(ch.Name)}</td><td class=\"current\">{(ch.CurrentBuild is { } c ? "build " + N(c) : "none")}</td>"
                + $"<td class=\"rollout\">{(ch.NextBuild is { } n ? (ch.NextPercent == 0 ? $"build {N(n)} halted (0 %)" : $"build {N(n)} to {N(ch.NextPercent)} %") : "none")}</td><td>{Time(ch.UpdatedAt)}</td></tr>");
        if (s.Channels.Count == 0) body.Append("<tr><td colspan=\"5\">No channel yet: point one at a build below.</td></tr>");
        body.Append("</table>");
        body.Append(CultureInfo.InvariantCulture, $"""
            <form class="inline" method="post" action="/ops/channel/current" id="form-current">{Hidden(token)}
              <b>Point a channel at a build</b> (also a roll-back; ends a running roll-out)<br>
              {ChannelFields("current")}
              <label>build <select name="build" id="current-build">{options}</select></label>
              <button type="submit" id="current-submit">Point at build</button></form>
            <form class="inline" method="post" action="/ops/channel/rollout" id="form-rollout">{Hidden(token)}
              <b>Start a roll-out</b><br>
              {ChannelFields("rollout")}
              <label>build <select name="build" id="rollout-build">{options}</select></label>
              <label>to <input type="number" name="percent" id="rollout-percent" min="1" max="100" value="10"> %</label>
              <button type="submit" id="rollout-submit">Start roll-out</button></form>
            <form class="inline" method="post" action="/ops/channel/percent" id="form-percent">{Hidden(token)}
              <b>Change the roll-out's share</b><br>
              {ChannelFields("percent")}
              <label>to <input type="number" name="percent" id="percent-percent" min="1" max="100" value="50"> %</label>
              <button type="submit" id="percent-submit">Change share</button></form>
            <form class="inline" method="post" action="/ops/channel/finish" id="form-end">{Hidden(token)}
              <b>End the roll-out</b><br>
              {ChannelFields("end")}
              <button type="submit" id="finish-submit">Finish (all devices)</button>
              <button type="submit" id="stop-submit" formaction="/ops/channel/stop">Stop (back to current)</button></form>
            """);

        body.Append(health);

        body.Append("<h2>App info</h2>");
        var platforms = s.AppInfo.Keys.Append(1).Distinct().Order();
        foreach (var p in platforms)
        {
            var stored = s.AppInfo.GetValueOrDefault(p);
            var info = stored ?? fileInfo(p) ?? new GameServerAppInfo { platform = p };
            body.Append(CultureInfo.InvariantCulture, $"""
                <form class="inline" method="post" action="/ops/appinfo" id="form-appinfo-{N(p)}">{Hidden(token)}
                  <b>Platform {N(p)}</b> {(stored is null ? "(from its file until saved here)" : "")}<br>
                  <input type="hidden" name="platform" value="{N(p)}">
                  <label>version code <input type="number" name="version_code" id="appinfo-{N(p)}-version_code" value="{N(info.version_code)}"></label>
                  <label>version name <input name="version_name" id="appinfo-{N(p)}-version_name" value="{E(info.version_name)}"></label>
                  <label>forced update <input type="checkbox" name="force_update" id="appinfo-{N(p)}-force_update" value="1"{(info.force_update == 1 ? " checked" : "")}></label>
                  <label>server down <input type="checkbox" name="isServerDown" id="appinfo-{N(p)}-isServerDown" value="true"{(info.isServerDown ? " checked" : "")}></label>
                  <label>test over <input type="checkbox" name="isTestOver" id="appinfo-{N(p)}-isTestOver" value="true"{(info.isTestOver ? " checked" : "")}></label><br>
                  <label>region <input name="region" id="appinfo-{N(p)}-region" value="{E(info.region)}"></label>
                  <label>store address <input name="file_url" id="appinfo-{N(p)}-file_url" size="40" value="{E(info.file_url)}"></label>
                  <button type="submit" id="appinfo-{N(p)}-submit">Save app info</button></form>
                """);
        }

        body.Append("<h2>Audit</h2><table id=\"audit\"><tr><th>When</th><th>Who</th><th>What</th></tr>");
        foreach (var a in audit) body.Append(CultureInfo.InvariantCulture, $"<tr><td>{Time(a.At)}</td><td>{E(a.Who)}</td><td>{E(a.What)}</td></tr>");
        body.Append("</table>");
        return Page("Gravelorn release server", body.ToString());
    }

    static string ChannelFields(string prefix) => $"""
        <label>platform <input type="number" name="platform" id="{prefix}-platform" value="1" min="1"></label>
        <label>channel <input name="channel" id="{prefix}-channel" value="production" size="12"></label>
        """;
}
