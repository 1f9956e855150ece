/*
 * Holds the studio's dashboard as two constant texts, an HTML page and the JavaScript that fills
 * it. The page is a skeleton with empty figures and charts; once loaded, the script fetches the
 * summary as JSON and writes the numbers and SVG bars into it. The two are tied by element ids and
 * by the script's path, so a renamed id must change in both texts. No figure is put in on the
 * server: the texts are the same for every visitor, and the key is only asked for when the script
 * requests the summary.
 */
namespace SkyHopper.Server.Analytics;

/// <summary>
/// The studio's dashboard: a page and its script, served by the service itself. The key is typed into the
/// page (or given after '#key=' in the address, which browsers never send to a server), kept for the tab only,
/// and sent as a bearer header to the summary.
/// </summary>
internal static class DashboardPage
{
    /// <summary>
    /// The script tag stands after the elements, so they exist when the script looks them up by id.
    /// The body's data-state starts as "loading" and the script moves it to "key", "refused",
    /// "ready" or "failed", which tells from outside how far the page has come. The day choices are
    /// sent as they stand in the days query, with 30 chosen at first. Each chart's height of 220 is
    /// repeated as a number in the script's bars function, so the two must change together. The
    /// dashes are what shows until a summary has arrived.
    /// </summary>
    public const string Html = """
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Sky Hopper analytics</title>
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <style>
          body { font-family: sans-serif; margin: 0; background: #1d1b2e; color: #f3eee2; }
          header { padding: 16px 24px; background: #2c2946; display: flex; gap: 16px; align-items: center; }
          h1 { font-size: 20px; margin: 0; flex: 1; }
          main { padding: 16px 24px; display: grid; grid-template-columns: repeat(auto-fit, minmax(420px, 1fr)); gap: 16px; }
          section { background: #2c2946; border-radius: 8px; padding: 12px 16px; }
          h2 { font-size: 15px; margin: 0 0 8px; color: #ffcf6e; }
          .figures { display: flex; gap: 12px; grid-column: 1 / -1; }
          .figure { flex: 1; background: #2c2946; border-radius: 8px; padding: 12px 16px; }
          .figure b { display: block; font-size: 28px; color: #ffcf6e; }
          #status { color: #ff9a8a; }
          svg text { fill: #f3eee2; font-size: 11px; }
          form { display: inline; }
          input, button, select { font-size: 14px; }
        </style></head>
        <body data-state="loading">
        <header><h1>Sky Hopper analytics</h1>
          <select id="days"><option value="7">7 days</option><option value="30" selected>30 days</option><option value="90">90 days</option></select>
          <form id="login"><input id="key" type="password" placeholder="studio key" autocomplete="off"> <button>Show</button></form>
          <span id="status"></span></header>
        <main>
          <div class="figures">
            <div class="figure">Events<b id="total-events">–</b></div>
            <div class="figure">Sessions<b id="sessions">–</b></div>
            <div class="figure">Runs<b id="runs">–</b></div>
            <div class="figure">Best score<b id="best-score">–</b></div>
          </div>
          <section><h2>Events per day</h2><svg id="per-day" width="100%" height="220"></svg></section>
          <section><h2>Events per name</h2><svg id="per-name" width="100%" height="220"></svg></section>
          <section><h2>Best scores</h2><svg id="best-scores" width="100%" height="220"></svg></section>
          <section><h2>Skins played</h2><svg id="skins" width="100%" height="220"></svg></section>
        </main>
        <script src="/dashboard/dashboard.js"></script>
        </body></html>
        """;

    /// <summary>
    /// The order at the end matters: take moves a key from the address into sessionStorage and
    /// strips it from the address bar before load looks for one. A 401 forgets the stored key, so
    /// the next load asks again; other refusals keep it. In bars, 164 of the 220 pixels are left
    /// for the tallest bar after 16 above and 40 below, so a count of 5 beside a maximum of 10 is
    /// 82 high. The maximum is at least 1, which avoids dividing by zero. Labels over 14 characters
    /// are cut to 13 and an ellipsis. Names are set through textContent, so they show as text, not
    /// markup.
    /// </summary>
    public const string Script = """
        'use strict';
        const svgNs = 'http://www.w3.org/2000/svg';
        const $ = id => document.getElementById(id);

        function take(hash) {
          const m = /^#key=(.+)$/.exec(hash);
          if (!m) return;
          sessionStorage.setItem('studioKey', decodeURIComponent(m[1]));
          history.replaceState(null, '', location.pathname);
        }

        function el(name, attrs, text) {
          const e = document.createElementNS(svgNs, name);
          for (const k in attrs) e.setAttribute(k, attrs[k]);
          if (text !== undefined) e.textContent = text;
          return e;
        }

        // Vertical bars with the label under each bar and the count above it.
        function bars(svg, rows, color) {
          svg.replaceChildren();
          const width = svg.clientWidth || 480, height = 220, top = 16, bottom = 40;
          if (rows.length === 0) { svg.appendChild(el('text', { x: 8, y: 20 }, 'no data')); return; }
          const max = Math.max(...rows.map(r => r.count), 1);
          const slot = width / rows.length, w = Math.min(64, Math.max(2, slot * 0.7));
          rows.forEach((r, i) => {
            const h = (height - top - bottom) * r.count / max, x = i * slot + (slot - w) / 2, y = height - bottom - h;
            const g = el('g', { 'class': 'bar', 'data-label': r.label, 'data-count': r.count });
            g.appendChild(el('rect', { x, y, width: w, height: h, fill: color, rx: 2 }));
            g.appendChild(el('text', { x: x + w / 2, y: y - 3, 'text-anchor': 'middle' }, String(r.count)));
            g.appendChild(el('text', { x: x + w / 2, y: height - bottom + 14, 'text-anchor': 'middle' }, r.label.length > 14 ? r.label.slice(0, 13) + '…' : r.label));
            svg.appendChild(g);
          });
        }

        async function load() {
          const key = sessionStorage.getItem('studioKey');
          if (!key) { $('status').textContent = 'Enter the studio key.'; document.body.dataset.state = 'key'; return; }
          const answer = await fetch('/analytics/v1/summary?days=' + encodeURIComponent($('days').value), { headers: { Authorization: 'Bearer ' + key }, cache: 'no-store' });
          if (!answer.ok) {
            let message = 'The server answered ' + answer.status + '.';
            try { message = (await answer.json()).error.message; } catch (e) { }
            if (answer.status === 401) sessionStorage.removeItem('studioKey');
            $('status').textContent = message; document.body.dataset.state = 'refused'; return;
          }
          const s = await answer.json();
          $('status').textContent = '';
          $('total-events').textContent = s.totalEvents;
          $('sessions').textContent = s.sessions;
          $('runs').textContent = s.runs;
          $('best-score').textContent = s.bestScores.length ? s.bestScores[0] : '–';
          bars($('per-day'), s.eventsPerDay.map(d => ({ label: d.day.slice(5), count: d.count })), '#ffcf6e');
          bars($('per-name'), s.eventsPerName.map(n => ({ label: n.name.trim(), count: n.count })), '#8ad0ff');
          bars($('best-scores'), s.bestScores.map((v, i) => ({ label: '#' + (i + 1), count: v })), '#a6e3a1');
          bars($('skins'), s.skinsPlayed.map(k => ({ label: 'skin ' + k.skin, count: k.count })), '#f5a3c7');
          document.body.dataset.state = 'ready';
        }

        take(location.hash);
        $('login').addEventListener('submit', e => { e.preventDefault(); sessionStorage.setItem('studioKey', $('key').value); $('key').value = ''; load(); });
        $('days').addEventListener('change', load);
        load().catch(e => { $('status').textContent = 'The summary could not be read: ' + e.message; document.body.dataset.state = 'failed'; });
        """;
}
