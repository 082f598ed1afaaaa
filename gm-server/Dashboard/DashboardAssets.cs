/*
 * Holds the two static files that the dashboard's pages link to, as string constants compiled into
 * the server, so nothing is read from disk. DashboardHttp uses each path twice: to map the route
 * that answers with the text, and to write the link in the page head. The rules in the style sheet
 * match class names and attributes written by the page markup, so a name changed on one side has
 * to change on the other.
 */
namespace Springshot.GmServer.Dashboard;

/// <summary>The dashboard's style sheet and its one script, served by the server itself (no CDN, nothing inline, so the CSP can forbid inline code).</summary>
internal static class DashboardAssets
{
    /// <summary>
    /// The same constant feeds the route and the link tag, so the two cannot drift apart.
    /// </summary>
    public const string StylePath = "/admin/assets/dashboard.css";
    /// <summary>
    /// Linked from the sign-in form alone, since that is where the time zone field is; signed-in
    /// pages load no script.
    /// </summary>
    public const string ScriptPath = "/admin/assets/dashboard.js";

    /// <summary>
    /// Browsers may keep this for an hour (see DashboardHttp.Asset), so an edit can take that long
    /// to show. The page policy admits styles from the server's own address only, so a style
    /// attribute or style block in the markup has no effect and new looks belong here.
    /// </summary>
    public const string Style = """
        :root { font-family: system-ui, sans-serif; color: #1d2433; background: #f5f6f8; }
        body { margin: 0; }
        header { background: #1d2b4f; color: #fff; padding: .6rem 1.2rem; display: flex; gap: 1.2rem; align-items: center; flex-wrap: wrap; }
        header a { color: #dfe7ff; text-decoration: none; }
        header a[aria-current] { color: #fff; font-weight: 600; border-bottom: 2px solid #fff; }
        header .who { margin-left: auto; font-size: .85rem; color: #c9d3ee; }
        header form { display: inline; }
        main { padding: 1rem 1.2rem 3rem; max-width: 1100px; }
        h1 { font-size: 1.4rem; margin: .4rem 0 1rem; }
        h2 { font-size: 1.05rem; margin: 1.4rem 0 .4rem; }
        .cards { display: flex; gap: .8rem; flex-wrap: wrap; }
        .card { background: #fff; border-radius: 6px; padding: .6rem .9rem; min-width: 9rem; box-shadow: 0 1px 2px #0002; }
        .card b { display: block; font-size: 1.4rem; }
        .card span { font-size: .8rem; color: #5b6478; }
        table { border-collapse: collapse; background: #fff; width: 100%; font-size: .88rem; box-shadow: 0 1px 2px #0002; }
        th, td { text-align: left; padding: .3rem .55rem; border-bottom: 1px solid #e4e7ee; }
        th { background: #eef1f7; }
        td.empty { color: #7a8295; font-style: italic; }
        .pager { font-size: .82rem; color: #5b6478; }
        .pager a { margin-left: .5rem; }
        figure.chart { background: #fff; margin: .6rem 0; padding: .5rem; box-shadow: 0 1px 2px #0002; border-radius: 6px; }
        figure.chart figcaption { font-size: .9rem; font-weight: 600; }
        svg .grid { stroke: #e4e7ee; }
        svg .tick { font-size: 10px; fill: #5b6478; }
        form.range, form.search { margin: .4rem 0 1rem; display: flex; gap: .6rem; align-items: end; flex-wrap: wrap; }
        label { font-size: .85rem; display: flex; flex-direction: column; gap: .15rem; }
        input, select, textarea, button { font: inherit; }
        textarea { width: 100%; min-height: 22rem; font-family: ui-monospace, monospace; font-size: .85rem; }
        .message { padding: .5rem .8rem; border-radius: 4px; margin: .5rem 0; }
        .message.error { background: #fde8e4; color: #8c2613; }
        .message.ok { background: #e3f5ea; color: #1d5e35; }
        .sign-in { max-width: 22rem; margin: 4rem auto; background: #fff; padding: 1.4rem; border-radius: 8px; box-shadow: 0 1px 4px #0003; }
        .sign-in form { display: flex; flex-direction: column; gap: .8rem; }
        code.secret { background: #fff6d6; padding: .2rem .4rem; user-select: all; }
        """;

    // Tells the sign-in form the viewer's time zone, so times are shown as their clock reads.
    public const string Script = """
        document.querySelectorAll('input[name="timeZone"]').forEach(function (input) {
          try { input.value = Intl.DateTimeFormat().resolvedOptions().timeZone || 'UTC'; } catch (e) { input.value = 'UTC'; }
        });
        """;
}
