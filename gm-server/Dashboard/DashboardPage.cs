using Microsoft.AspNetCore.Http;
using Springshot.GmServer.Tracker;

namespace Springshot.GmServer.Dashboard;

/// <summary>One page of the dashboard: where it lives, its menu title and how it renders (a POST brings <see cref="PageRequest.Form"/>).</summary>
internal sealed record DashboardPage(string Name, string Title, Func<PageRequest, PageResult> Render, bool AcceptsPost = false, bool InMenu = true)
{
    public string Path => "/admin/" + Name;
}

/// <summary>What a page is asked: the request, the viewer's session and, for a POST, the checked form.</summary>
internal sealed record PageRequest(HttpRequest Http, DashboardSession Session, FormFields? Form)
{
    public string? Query(string name, int maxLength = 128) =>
        Http.Query[name] is [{ } value] && value.Length <= maxLength ? value.Trim() : null;
}

/// <summary>A rendered page: its HTML above the tables, the tables, and notes for the viewer.</summary>
internal sealed record PageResult(string Body, IReadOnlyList<DashboardTable> Tables, IReadOnlyList<PageMessage> Messages, int Status = 200);

internal sealed record PageMessage(string Text, bool IsError);
