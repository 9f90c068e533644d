/*
 * Holds the whole stylesheet as one constant string, which PublicPages serves at /static/site.css.
 * The rules find their targets through the class names and ids that PublicPages writes into its
 * HTML, so renaming one means changing both sides. Nothing checks that link at build time: a
 * mismatch only leaves an element unstyled. Because the pages' content policy refuses inline
 * styles, any new styling has to be added to this text.
 */
namespace Stackfall.Server.Public;

/// <summary>
/// The page's style: the game's Classic colours (its background, five block colours and gold accent) and its
/// font; one column on a phone, the boards side by side on a wider screen.
/// </summary>
internal static class SiteCss
{
    /// <summary>
    /// Colours are variables on :root, so a palette change is made once. The five .stripe rules
    /// match the five empty i elements in the page header, and #top-level and #top-score match
    /// board ids. Inside .boards the card margin is zero because the grid gap already spaces the
    /// cards. The logo's clamp follows the screen width between two bounds: 11vw is 55px on a 500px
    /// screen, while a 360px screen gets the 40px minimum. Names may break anywhere, so a long one
    /// without spaces cannot push a table off a phone.
    /// </summary>
    public const string Text = """
        @font-face { font-family: "Stackfall"; src: url("/static/DejaVuSans-Bold.ttf") format("truetype"); font-weight: bold; font-display: swap; }
        :root { --bg: #1b1f2a; --card: rgba(255,255,255,0.07); --line: rgba(255,255,255,0.12); --text: #ffffff;
          --muted: rgba(255,255,255,0.68); --gold: #ffd140; --red: #e0474c; --orange: #e07b1f; --green: #3fa34d;
          --blue: #2f80ed; --purple: #9b51e0; }
        * { box-sizing: border-box; }
        html { -webkit-text-size-adjust: 100%; }
        body { margin: 0; background: var(--bg); color: var(--text); font: bold 16px/1.4 "Stackfall", "DejaVu Sans", sans-serif; }
        a { color: var(--text); text-decoration: none; border-bottom: 2px solid rgba(255,209,64,0.45); }
        a:hover, a:focus { color: var(--gold); border-color: var(--gold); }
        header { text-align: center; padding: 28px 16px 0; }
        .logo { display: inline-block; font-size: clamp(40px, 11vw, 72px); letter-spacing: 0.04em; border: 0; color: var(--text); }
        .tagline { margin: 4px 0 18px; color: var(--muted); font-size: 14px; }
        .stripe { display: flex; height: 8px; max-width: 960px; margin: 0 auto; border-radius: 4px; overflow: hidden; }
        .stripe i { flex: 1; }
        .stripe i:nth-child(1) { background: var(--red); } .stripe i:nth-child(2) { background: var(--orange); }
        .stripe i:nth-child(3) { background: var(--green); } .stripe i:nth-child(4) { background: var(--blue); }
        .stripe i:nth-child(5) { background: var(--purple); }
        main { max-width: 960px; margin: 0 auto; padding: 16px 12px 32px; }
        .search { display: flex; flex-wrap: wrap; gap: 8px; align-items: center; margin: 8px 0 16px; }
        .search label { width: 100%; color: var(--muted); font-size: 14px; }
        .search input { flex: 1; min-width: 0; font: inherit; color: var(--text); background: rgba(0,0,0,0.35);
          border: 2px solid var(--line); border-radius: 14px; padding: 10px 14px; }
        .search input:focus { outline: none; border-color: var(--gold); }
        .search button { font: inherit; color: #33240a; background: var(--gold); border: 0; border-radius: 14px; padding: 12px 20px; cursor: pointer; }
        .boards { display: grid; grid-template-columns: 1fr; gap: 16px; }
        @media (min-width: 760px) { .boards { grid-template-columns: 1fr 1fr; } }
        .card { background: var(--card); border-radius: 20px; padding: 14px 16px; margin-bottom: 16px; }
        .boards .card { margin-bottom: 0; }
        h2 { margin: 2px 0 10px; font-size: 22px; }
        #top-level h2 { color: var(--gold); } #top-score h2 { color: #7fb6ff; }
        table { width: 100%; border-collapse: collapse; font-size: 15px; }
        th { text-align: left; color: var(--muted); font-size: 12px; text-transform: uppercase; letter-spacing: 0.06em; padding: 4px 6px; }
        td { padding: 7px 6px; border-top: 1px solid var(--line); }
        td.name { overflow-wrap: anywhere; }
        .num { text-align: right; font-variant-numeric: tabular-nums; white-space: nowrap; }
        td.rank { color: var(--muted); width: 3em; }
        tr.top td.rank { color: var(--gold); }
        .muted { color: var(--muted); }
        .players { list-style: none; margin: 0; padding: 0; display: flex; flex-wrap: wrap; gap: 10px 18px; }
        .back { margin: 0 0 12px; }
        h2.player { font-size: clamp(26px, 7vw, 40px); overflow-wrap: anywhere; }
        .bests { display: grid; grid-template-columns: 1fr 1fr; gap: 12px; }
        .best { background: rgba(0,0,0,0.3); border-radius: 16px; padding: 12px; display: flex; flex-direction: column; }
        .best .label { color: var(--muted); font-size: 13px; }
        .best .value { font-size: 30px; }
        .best .rank { color: var(--gold); }
        footer { text-align: center; color: var(--muted); font-size: 12px; padding: 0 12px 24px; }
        """;
}
