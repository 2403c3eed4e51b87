"use strict";
// The board's page: reads the public routes and draws rows as the game's ranking rows do.
(function () {
  // Both the row count asked for in each request and the step of the Previous and Next buttons, so
  // pages that start at rank 1 stay aligned at 1, 21, 41 and so on.
  const PAGE = 20;
  // The keys double as the list of supported languages that pickLanguage checks. Each language
  // needs the same members, because the page reads them without a fallback.
  const TEXTS = {
    en: { title: "Leaderboard", players: n => `${n} players`, search: "Search by name", find: "Find", around: "Around me", top: "Top",
      prev: "Previous", next: "Next", rank: "Rank", name: "Name", score: "Score", change: "Change", none: "No entries",
      range: (a, b) => `Ranks ${a}–${b}`, results: q => `Results for “${q}”`, unknown: "That player has no score yet.", failed: "The board cannot be reached.",
      verified: "Verified: the replay of this run reached the score", unverified: "Not verified yet" },
    ko: { title: "리더보드", players: n => `${n}명`, search: "이름으로 검색", find: "찾기", around: "내 순위", top: "처음",
      prev: "이전", next: "다음", rank: "순위", name: "이름", score: "점수", change: "변동", none: "기록이 없습니다",
      range: (a, b) => `${a}–${b}위`, results: q => `“${q}” 검색 결과`, unknown: "아직 점수가 없는 플레이어입니다.", failed: "리더보드에 연결할 수 없습니다.",
      verified: "확인됨: 플레이 기록을 다시 재생해 이 점수에 도달했습니다", unverified: "아직 확인되지 않음" },
    ja: { title: "ランキング", players: n => `${n}人`, search: "名前で検索", find: "検索", around: "自分の順位", top: "トップ",
      prev: "前へ", next: "次へ", rank: "順位", name: "名前", score: "スコア", change: "変動", none: "記録がありません",
      range: (a, b) => `${a}〜${b}位`, results: q => `「${q}」の検索結果`, unknown: "このプレイヤーにはまだスコアがありません。", failed: "ランキングに接続できません。",
      verified: "確認済み：プレイ記録を再生してこのスコアに到達しました", unverified: "まだ確認されていません" },
  };
  const params = new URLSearchParams(location.search);
  const lang = pickLanguage(params.get("lang"));
  const t = TEXTS[lang];
  const me = params.get("user");
  const $ = id => document.getElementById(id);
  // start is the rank of the first row on the current page. board and flags stay empty until
  // start_ has loaded them, and the requests and row drawing below depend on both.
  let board = null, flags = [], start = 1;

  // The lang parameter comes first, then the browser's languages in order, each cut to two
  // letters. With lang=fr and a browser set to ja-JP, "fr" has no texts and "ja" is chosen; with
  // no match at all the page is English.
  function pickLanguage(asked) {
    const wanted = [asked, ...(navigator.languages || [navigator.language])].filter(Boolean).map(l => l.toLowerCase().slice(0, 2));
    return wanted.find(l => TEXTS[l]) || "en";
  }

  // The HTTP status is not looked at: callers decide by header.isSuccessful in the JSON. A failed
  // connection or a body that is not JSON rejects the promise.
  async function get(path) {
    const reply = await fetch(path, { headers: { "Accept": "application/json" } });
    return reply.json();
  }

  // Each flag is drawn once from the same 16 × 11 pixel data the game uses, into a picture the rows share.
  function buildFlags(data) {
    return data.flags.map(rows => {
      const canvas = document.createElement("canvas");
      canvas.width = 16; canvas.height = 11;
      const g = canvas.getContext("2d");
      const image = g.createImageData(16, 11);
      rows.forEach((row, y) => [...row].forEach((c, x) => {
        // A character's position in the palette selects its colour, whose eight hex digits fill
        // the pixel's four bytes in the loop below. The pixel at x 3, y 2 starts at byte (2 * 16 +
        // 3) * 4 = 140.
        const hex = data.colors[data.palette.indexOf(c)];
        for (let k = 0; k < 4; k++) image.data[(y * 16 + x) * 4 + k] = parseInt(hex.substr(k * 2, 2), 16);
      }));
      g.putImageData(image, 0, 0);
      return { url: canvas.toDataURL(), name: "" };
    }).map((f, i) => ({ url: f.url, name: data.names[i] }));
  }

  // extra is "name,country": exactly one comma, or the row is "anonymous" with flag 0 and score 0.
  function readExtra(info) {
    const parts = (info.extra || "").split(",");
    if (parts.length !== 2) return { name: "anonymous", country: 0, score: 0 };
    // Used when the second part is not a whole number or does not fit 32 bits. Numbers that do fit
    // are clamped instead: "Ann,-5" gives 0 and "Ann,999" the last flag, while "Ann,x" keeps 3.
    let country = 3;
    if (/^\s*[+-]?\d+\s*$/.test(parts[1])) {
      const n = Number(parts[1]);
      if (n >= -2147483648 && n <= 2147483647) country = Math.min(Math.max(n, 0), flags.length - 1);
    }
    return { name: parts[0], country, score: info.score };
  }

  // A preRank of 0 counts as no earlier rank and shows "-", like an unchanged one. Moving from
  // rank 7 to rank 3 gives "▲4".
  function changeMark(rank, preRank) {
    const delta = preRank - rank;
    if (preRank === 0 || delta === 0) return { text: "-", cls: "same" };
    return delta > 0 ? { text: "▲" + delta, cls: "up" } : { text: "▼" + delta, cls: "down" };
  }

  // Replaces the whole table. Names and captions go in through textContent, so markup typed into a
  // player's name appears as plain text.
  function show(infos, caption, paged) {
    const body = $("rows");
    body.replaceChildren();
    for (const info of infos) {
      const row = readExtra(info), mark = changeMark(info.rank, info.preRank);
      const tr = document.createElement("tr");
      tr.dataset.user = info.userId;
      if (me && info.userId === me) tr.className = "me";
      // Cells are appended as they are made, so the order of the calls below is the column order.
      // The cell is returned so that the flag and the badge can be put inside it.
      const cell = (cls, text) => { const td = document.createElement("td"); td.className = cls; if (text !== undefined) td.textContent = text; tr.append(td); return td; };
      cell("rank", String(info.rank));
      const img = document.createElement("img");
      img.src = flags[row.country].url; img.alt = flags[row.country].name; img.title = flags[row.country].name; img.dataset.country = String(row.country);
      cell("flag").append(img);
      const name = cell("name", row.name);
      // Where the service checks scores, each row says whether the replay of its run reached it.
      if (info.verified === true || info.verified === false) {
        const badge = document.createElement("span");
        badge.className = info.verified ? "verified" : "unverified";
        badge.textContent = info.verified ? "✓" : "?";
        badge.title = info.verified ? t.verified : t.unverified;
        badge.setAttribute("aria-label", badge.title);
        name.append(" ", badge);
      }
      cell("score", String(row.score));
      cell("change " + mark.cls, mark.text);
      body.append(tr);
    }
    if (infos.length === 0) {
      const tr = document.createElement("tr"), td = document.createElement("td");
      td.colSpan = 5; td.textContent = t.none; td.className = "empty"; tr.append(td); body.append(tr);
    }
    $("caption").textContent = caption || "";
    $("pager").hidden = !paged;
    if (paged) {
      $("range").textContent = infos.length ? t.range(infos[0].rank, infos[infos.length - 1].rank) : "";
      $("prev").disabled = start <= 1;
      // With start 41 the next page begins at 61: a board of 60 disables the button, a board of 61
      // leaves it enabled for one last row.
      $("next").disabled = start + PAGE > board.size;
    }
  }

  // A function rather than a constant, because board is still null when this line runs.
  const users = () => `/leaderboard/v2.0/appkeys/${encodeURIComponent(board.appKey)}/factors/${board.factor}/users`;

  // Stepping back from rank 5 asks for -15 and is clamped to 1. start is set before the rows are
  // drawn because show derives the button states from it. An unsuccessful reply is drawn as an
  // empty board.
  async function page(from, caption) {
    start = Math.max(1, from);
    const reply = await get(`${users()}?start=${start}&size=${PAGE}`);
    show(reply.header.isSuccessful ? reply.userInfosByRange.userInfos : [], caption, true);
  }

  async function aroundMe() {
    const reply = await get(`${users()}?userId=${encodeURIComponent(me)}`);
    if (!reply.header.isSuccessful) { await page(1, t.unknown); return; }
    // Finds the page that holds the player: rank 45 gives floor(44 / 20) * 20 + 1 = 41, so ranks
    // 41 to 60 are shown.
    await page(Math.floor((reply.userInfo.rank - 1) / PAGE) * PAGE + 1);
  }

  // Results are not paged, so the pager is hidden. start keeps its value, and page sets it again
  // when the board is next shown.
  async function search(query) {
    const reply = await get(`/board/v1/${encodeURIComponent(board.appKey)}/factors/${board.factor}/search?name=${encodeURIComponent(query)}`);
    show(reply.header.isSuccessful ? reply.userInfos : [], t.results(query), false);
  }

  async function start_() {
    document.documentElement.lang = lang;
    document.title = `Street Holdout · ${t.title}`;
    $("title").textContent = `Street Holdout · ${t.title}`;
    $("query").placeholder = t.search; $("query").setAttribute("aria-label", t.search);
    $("find").textContent = t.find; $("around").textContent = t.around; $("top").textContent = t.top;
    $("prev").textContent = t.prev; $("next").textContent = t.next;
    $("h-rank").textContent = t.rank; $("h-name").textContent = t.name; $("h-score").textContent = t.score; $("h-change").textContent = t.change;
    try {
      const [info, flagData] = await Promise.all([get("/board/v1/boards/default"), get("/flags.json")]);
      // Must come before any rows are drawn: readExtra clamps against the number of flags and show
      // takes each picture from this list.
      board = info; flags = buildFlags(flagData);
      $("size").textContent = t.players(board.size);
      $("around").hidden = !me;
      // Without preventDefault the browser would submit the form and leave the page. A blank query
      // returns to the first page.
      $("search").addEventListener("submit", e => { e.preventDefault(); const q = $("query").value.trim(); if (q) search(q); else page(1); });
      $("around").addEventListener("click", aroundMe);
      $("top").addEventListener("click", () => page(1));
      $("prev").addEventListener("click", () => page(start - PAGE));
      $("next").addEventListener("click", () => page(start + PAGE));
      // Awaited so that the ready mark is set after the first rows are drawn, and so that a
      // failure here reaches the catch below.
      await (me ? aroundMe() : page(1));
      document.body.dataset.ready = "true";
    } catch (e) {
      $("caption").textContent = t.failed;
    }
  }

  start_();
})();
