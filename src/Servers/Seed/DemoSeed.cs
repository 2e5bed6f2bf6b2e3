/*
 * Fills an empty database with demo content, dated relative to a single "now" read when seeding
 * starts. EnsureSeeded runs Seed under the database's exclusive lock, and Seed stops at once when
 * the meta table already holds the "seeded" marker. Otherwise Art draws the pictures and stores
 * them in small transactions of their own, then Seeder inserts the rows and Seed adds the marker,
 * all in one later transaction. Seeder takes its pictures from Art's lists by position, so both
 * must walk the content in the same order. Within Seeder, Users comes first, because the later
 * steps turn student ids into user row ids through the map it fills.
 */
using System.Globalization;
using Campus.Servers.Backend;
using Campus.Servers.Content;
using Campus.Servers.Data;
using Campus.Servers.Infrastructure;
using Campus.Servers.Pictures;
using Campus.Servers.SignIn;
using Campus.Shared;
using System.Data.Common;

namespace Campus.Servers.Seed;

/// <summary>A sign-in account of the demo, with its password (demo data, shown on the status page).</summary>
public sealed record DemoAccount(string Login, string Password, string DisplayName, string StudentId, string Mail, string Affiliation, string Language);

/// <summary>
/// Fills an empty database with the demo: news and events with pictures, the community with
/// comments and reactions, an open poll, the semester's classes in the rooms of the campus places
/// file, places, units, staff with photos, sign-in accounts and their tickets. Dates follow the
/// day of seeding, so the demo never looks stale.
/// </summary>
public static class DemoSeed
{
    /// <summary>
    /// StudentId ties an account to the rest of the demo: it becomes org_id in accounts and
    /// student_id in users, and it is the key by which content names authors, voters and ticket
    /// holders. Affiliation may hold several values joined by ";", so a comparison with "student"
    /// matches only an account that has that single value. Each entry also takes one portrait,
    /// ahead of those for the content's people.
    /// </summary>
    public static readonly IReadOnlyList<DemoAccount> Accounts =
    [
        new("anna", "anna-demo", "Kovács Anna", "QX7K2M", "anna.kovacs", "student", "hu"),
        new("ben", "ben-demo", "Ben Miller", "BM4T9R", "ben.miller", "student", "en"),
        new("clara", "clara-demo", "Clara Schmidt", "CS8W3L", "clara.schmidt", "student", "de"),
        new("peter", "peter-demo", "Dr. Fehér Péter", "FP2D6H", "peter.feher", "employee;staff", "hu"),
    ];

    /// <summary>Seeds an empty database once, even when several processes start on it together.</summary>
    public static void EnsureSeeded(Database db, TimeProvider time, ServerSettings settings) =>
        db.Exclusive(() => Seed(db, time, settings));

    /// <summary>
    /// Must run inside Exclusive: a process that waited for the lock then reads the marker left by
    /// the one before it and returns without inserting anything twice.
    /// </summary>
    private static void Seed(Database db, TimeProvider time, ServerSettings settings)
    {
        // The read connection is disposed at the end of this statement, so it is not held open
        // during the drawing and the writes below.
        using (var read = db.OpenRead())
            if (read.Scalar<string>("SELECT value FROM meta WHERE key = 'seeded'", null) is not null) return;
        var content = DemoContent.Load();
        var places = CampusPlaces.Load();
        // Read once and passed on, so that dates, ages and the semester agree with each other even
        // if seeding runs across midnight.
        var now = time.GetLocalNow();
        // Pictures are drawn before the transaction: the writer is held only for the inserts.
        var extraPosts = Math.Clamp(settings.SeedPosts, 0, MaxExtraPosts);
        // Runs its own write transactions, so it has to finish before the db.Write below starts,
        // not inside it.
        var art = new Art(content, db, extraPosts);
        db.Write((c, tx) =>
        {
            // A new Seeder for each run of this delegate starts with an empty user map and the
            // picture counter at zero, which the positions in Art's lists rely on.
            new Seeder(c, tx, content, places, art, now, settings.MailDomain).Run();
            Schema.AfterSeed(c, tx);
            // Written with the same transaction as the rows, so the marker and the demo are
            // committed together. Without the marker the next start seeds again.
            c.Execute("INSERT INTO meta (key, value) VALUES ('seeded', $v)", tx, ("$v", Clock.Text(now.DateTime)));
            return 0;
        });
    }

    /// <summary>The most posts that "--seed-posts" adds to the demo's own.</summary>
    public const int MaxExtraPosts = 5000;

    /// <summary>Where the staff photos are kept, under "{name}.jpg".</summary>
    public const string StaffPhotos = "media/munkatarsak";

    /// <summary>Pictures drawn at a time and kept in one transaction: memory holds one batch, however long the feed.</summary>
    private const int PictureBatch = 32;

    /// <summary>The demo's pictures, drawn and kept in the database: each news item, event and post its own illustration.</summary>
    private sealed class Art
    {
        /// <summary>
        /// News and Events line up with the content lists index by index. Posts is flat: a post
        /// with two pictures takes two neighbouring entries. Profiles holds the portraits of
        /// Accounts first, then those of content.People.
        /// </summary>
        public readonly List<StoredPicture> News = [], Events = [], Posts = [], ExtraPosts = [], Profiles = [];

        public Art(DemoContent content, Database db, int extraPosts)
        {
            // Each job pairs a target list with a drawing that has not run yet. Queuing them costs
            // almost no memory; the image bytes appear only batch by batch below.
            var jobs = new List<(List<StoredPicture> Into, Func<byte[]> Draw)>();
            // The copy in s is needed because the lambda runs after the loop has ended; capturing
            // i itself would give each job the final value. Every news item gets a picture, even
            // one that won't show it, to keep the indexes aligned.
            for (var i = 0; i < content.News.Count; i++) { var s = i; jobs.Add((News, () => Illustrations.Draw(content.News[s].Art, 100 + s))); }
            for (var i = 0; i < content.Events.Count; i++) { var s = i; jobs.Add((Events, () => Illustrations.Draw(content.Events[s].Art, 200 + s))); }
            // Counts on across posts, so pictures of the same post differ too: two posts with 2
            // and 1 pictures get 300, 301 and 302. The increment happens while queuing, not while
            // drawing, so the numbers don't depend on thread timing.
            var postSeed = 300;
            foreach (var post in content.Posts)
                for (var k = 0; k < post.Pictures; k++) { var s = postSeed++; jobs.Add((Posts, () => Illustrations.Draw(post.Art, s, 800, 600))); }
            for (var i = 0; i < extraPosts; i++)
            {
                var s = i;
                // Cycles through the illustration names, while the growing number 600 + s sets
                // apart the pictures that share a name.
                jobs.Add((ExtraPosts, () => Illustrations.Draw(Illustrations.Names[s % Illustrations.Names.Count], 600 + s, 800, 600)));
            }
            // The count must equal the number of AddUser calls in Seeder.Users, since each call
            // takes the next portrait.
            for (var i = 0; i < Accounts.Count + content.People.Count; i++) { var s = i; jobs.Add((Profiles, () => PictureMaker.Portrait(400 + s))); }
            var results = new List<StoredPicture>(jobs.Count);
            foreach (var batch in jobs.Chunk(PictureBatch))
            {
                var drawn = new PreparedPicture[batch.Length];
                // Drawing is spread over the processor's cores. Each iteration writes only its own
                // slot of the array, so no lock is needed and the order of the batch is kept.
                Parallel.For(0, batch.Length, i => drawn[i] = PictureStore.Prepare(batch[i].Draw())!);
                // Saving happens one by one after the parallel part, because the connection and
                // its transaction belong to a single thread at a time.
                db.Write((c, tx) => { results.AddRange(drawn.Select(p => PictureStore.Save(c, tx, p, "media"))); return 0; });
            }
            // Chunk and the sequential saves keep the order, so results[i] belongs to jobs[i] and
            // can now go to the list its job named.
            for (var i = 0; i < jobs.Count; i++) jobs[i].Into.Add(results[i]);
            // Staff photos take a separate way: they are stored as files under a path made from
            // the person's Photo name, and the staff row keeps only that name. The number is
            // assigned before chunking, so it follows the position in the whole staff list and not
            // in the batch.
            foreach (var batch in content.Staff.Select((person, i) => (person.Photo, Seed: 500 + i)).Chunk(PictureBatch))
            {
                var photos = new byte[batch.Length][];
                Parallel.For(0, batch.Length, i => photos[i] = PictureMaker.Portrait(batch[i].Seed));
                db.Write((c, tx) =>
                {
                    for (var i = 0; i < batch.Length; i++) PictureFiles.Put(c, tx, StaffPhotos + "/" + batch[i].Photo + ".jpg", photos[i]);
                    return 0;
                });
            }
        }
    }

    /// <summary>
    /// Inserts all rows through the one connection and transaction it is given; it neither commits
    /// nor opens anything itself.
    /// </summary>
    private sealed class Seeder(DbConnection c, DbTransaction tx, DemoContent content, CampusPlaces places, Art art, DateTimeOffset now, string mailDomain)
    {
        /// <summary>
        /// Student id to the id of the users row, filled by AddUser. A lookup of an id that was not
        /// added throws, so a mistyped student id in the content makes the seeding fail.
        /// </summary>
        private readonly Dictionary<string, int> users = new();
        private readonly DateTime today = now.Date;
        /// <summary>
        /// Position of the next portrait in art.Profiles, moved on by AddUser.
        /// </summary>
        private int profilePicture;

        public void Run()
        {
            // Has to stay first: Events, Polls and Community look up user ids that are registered
            // here.
            Users();
            News();
            Events();
            Site();
            Polls();
            Community();
            Places();
            Classes();
        }

        private string Text(DateTime local) => Clock.Text(local);

        private void Users()
        {
            foreach (var a in Accounts)
            {
                // Built before the insert because the hasher takes the account along with the
                // password. Only an account whose affiliation is exactly "student" gets an
                // attended course; the faculty is the same for all.
                var account = new Account(a.Login, a.Login, a.Login + "@" + mailDomain, a.DisplayName, a.Affiliation, a.Affiliation == "student" ? "ÁOK" : "",
                    "ÁOK", a.StudentId, a.Mail + "@" + mailDomain);
                c.Execute("""
                    INSERT INTO accounts (login, password_hash, uid, principal, display_name, affiliation, attended_course, faculty, org_id, mail)
                    VALUES ($l, $h, $u, $p, $d, $a, $ac, $f, $o, $m)
                    """, tx, ("$l", a.Login), ("$h", SignInPages.Hasher.HashPassword(account, a.Password)), ("$u", account.Uid), ("$p", account.Principal),
                    ("$d", account.DisplayName), ("$a", account.Affiliation), ("$ac", account.AttendedCourse), ("$f", account.Faculty),
                    ("$o", account.OrgId), ("$m", account.Mail));
                // Uses the same student id and mail as the accounts row, which is what connects
                // the sign-in account to its community user.
                AddUser(a.StudentId, a.DisplayName, account.Mail, a.Affiliation, a.Language);
            }
            // These people get a users row but no accounts row: they appear as authors and voters
            // without a sign-in of their own.
            foreach (var p in content.People) AddUser(p.StudentId, p.Name, p.Email, p.Affiliation, p.Language);
        }

        private void AddUser(string studentId, string name, string email, string affiliation, string language)
        {
            // The order of calls decides who gets which portrait, so accounts must be added before
            // people, as Art drew them.
            var picture = PictureStore.Insert(c, tx, art.Profiles[profilePicture++]);
            users[studentId] = (int)c.Insert("""
                INSERT INTO users (student_id, name, email, affiliation, language, profile_image_id, updated) VALUES ($s, $n, $e, $a, $l, $i, $now)
                """, tx, ("$s", studentId), ("$n", name), ("$e", email), ("$a", affiliation), ("$l", language), ("$i", picture), ("$now", Text(now.DateTime)));
        }

        private void News()
        {
            for (var i = 0; i < content.News.Count; i++)
            {
                var n = content.News[i];
                // Spreads the items over the morning and early afternoon by their index: item 0
                // gets 08:00, item 7 gets 8 + 1 hours and 15 * 3 minutes, so 09:45. The latest
                // time is 13:45, and the pattern repeats after 12 items.
                var date = today.AddDays(-n.DaysAgo).AddHours(8 + i % 6).AddMinutes(15 * (i % 4));
                var id = c.Insert("INSERT INTO news (topic_id, image, news_date) VALUES ($t, $i, $d)", tx,
                    ("$t", n.Topic), ("$i", n.Picture ? art.News[i].File : ""), ("$d", Text(date)));
                foreach (var lang in Lang.All)
                {
                    var t = n.In(lang);
                    // One row per language; the search column holds the folded title, lead and
                    // content of that language only.
                    c.Execute("INSERT INTO news_text (news_id, lang, title, lead, content, topic, search) VALUES ($id, $l, $ti, $le, $co, $to, $s)", tx,
                        ("$id", id), ("$l", lang), ("$ti", t.Title), ("$le", t.Lead), ("$co", t.Content), ("$to", t.Topic),
                        ("$s", TextFold.Fold(t.Title, t.Lead, t.Content)));
                }
            }
        }

        private void Events()
        {
            for (var i = 0; i < content.Events.Count; i++)
            {
                var e = content.Events[i];
                var date = today.AddDays(e.InDays).ToString(Clock.DateFormat, CultureInfo.InvariantCulture);
                var id = c.Insert("INSERT INTO events (topic_id, image, event_date, start_time, end_time) VALUES ($t, $i, $d, $s, $e)", tx,
                    ("$t", e.Topic), ("$i", art.Events[i].File), ("$d", date), ("$s", e.Start), ("$e", e.End));
                foreach (var lang in Lang.All)
                {
                    var t = e.In(lang);
                    c.Execute("INSERT INTO event_text (event_id, lang, title, place, content, search) VALUES ($id, $l, $ti, $p, $co, $s)", tx,
                        ("$id", id), ("$l", lang), ("$ti", t.Title), ("$p", t.Place), ("$co", t.Content), ("$s", TextFold.Fold(t.Title, t.Place, t.Content)));
                }
                // Only events with tickets go on to an own_events row; for the others the holders
                // are not looked at.
                if (e.Tickets == 0) continue;
                // Links back to the content event through content_event_id and takes the Hungarian
                // title and place. The start joins the day and the time and adds seconds, so
                // "18:00" is stored as the date followed by " 18:00:00". The number 7000 + i uses
                // the event's index, so it is distinct within the seed.
                var own = (int)c.Insert("""
                    INSERT INTO own_events (content_event_id, name, location, start, ticket_total, zrv_id, zrv_name) VALUES ($c, $n, $l, $s, $t, $z, $zn)
                    """, tx, ("$c", id), ("$n", e.Hu.Title), ("$l", e.Hu.Place), ("$s", date + " " + e.Start + ":00"), ("$t", e.Tickets),
                    ("$z", 7000 + i), ("$zn", e.Hu.Title));
                foreach (var holder in e.Holders)
                {
                    // Tickets are dated two days back, before the punching time of an hour ago. Of
                    // the result only the hash is needed, to find the same ticket again for the
                    // update.
                    var (_, hash) = Tickets.Give(c, tx, users[holder], holder, own, Text(now.DateTime.AddDays(-2)));
                    // Checked per holder, so a student listed in Punched but not in Holders has no
                    // effect.
                    if (e.Punched.Contains(holder))
                        c.Execute("UPDATE tickets SET state = $p, punched = $t WHERE hash = $h", tx,
                            ("$p", Tickets.Punched), ("$t", Text(now.DateTime.AddHours(-1))), ("$h", hash));
                }
            }
        }

        private void Site()
        {
            // Units keep the ids given in the content instead of generated ones, because menus and
            // staff refer to them by those ids.
            foreach (var u in content.Units)
                c.Execute("""
                    INSERT INTO units (id, kind, name_hu, name_en, name_de, text_hu, text_en, text_de, search) VALUES ($id, $k, $nh, $ne, $nd, $th, $te, $td, $s)
                    """, tx, ("$id", u.Id), ("$k", u.Kind), ("$nh", u.Hu.Name), ("$ne", u.En.Name), ("$nd", u.De.Name), ("$th", u.Hu.Text),
                    ("$te", u.En.Text), ("$td", u.De.Text), ("$s", TextFold.Fold(u.Hu.Name, u.En.Name, u.De.Name)));
            foreach (var m in content.Menus)
                c.Execute("""
                    INSERT INTO menus (id, unit_id, url, title_hu, title_en, title_de, text_hu, text_en, text_de, search)
                    VALUES ($id, $u, $url, $th, $te, $td, $xh, $xe, $xd, $s)
                    """, tx, ("$id", m.Id), ("$u", m.Unit), ("$url", m.Url), ("$th", m.Hu.Title), ("$te", m.En.Title), ("$td", m.De.Title),
                    ("$xh", m.Hu.Text), ("$xe", m.En.Text), ("$xd", m.De.Text), ("$s", TextFold.Fold(m.Hu.Title, m.En.Title, m.De.Title)));
            // Staff are found by their unit's name too ("anat" finds the anatomists).
            var units = content.Units.ToDictionary(u => u.Id);
            // A person whose unit is not in the content is still inserted, but can then be found
            // only by their own name, positions and email.
            foreach (var s in content.Staff)
                c.Execute("""
                    INSERT INTO staff (name, unit_id, position_hu, position_en, position_de, phone, email, photo, search)
                    VALUES ($n, $u, $ph, $pe, $pd, $tel, $e, $photo, $s)
                    """, tx, ("$n", s.Name), ("$u", s.Unit), ("$ph", s.Hu), ("$pe", s.En), ("$pd", s.De), ("$tel", s.Phone), ("$e", s.Email),
                    ("$photo", s.Photo), ("$s", units.TryGetValue(s.Unit, out var unit)
                        ? TextFold.Fold(s.Name, s.Hu, s.En, s.De, s.Email, unit.Hu.Name, unit.En.Name, unit.De.Name)
                        : TextFold.Fold(s.Name, s.Hu, s.En, s.De, s.Email)));
            foreach (var l in content.Links)
                c.Execute("INSERT INTO links (kind, url, title_hu, title_en, title_de, search) VALUES ($k, $u, $h, $e, $d, $s)", tx,
                    ("$k", l.Kind), ("$u", l.Url), ("$h", l.Hu), ("$e", l.En), ("$d", l.De), ("$s", TextFold.Fold(l.Hu, l.En, l.De)));
        }

        private void Polls()
        {
            foreach (var p in content.Polls)
            {
                // FromDays and ToDays are offsets from today. The poll opens at midnight and
                // closes at 23:59, so the last day counts too: with ToDays 4 it is open until the
                // evening four days from now.
                var id = c.Insert("INSERT INTO polls (poll_from, poll_to) VALUES ($f, $t)", tx,
                    ("$f", Text(today.AddDays(p.FromDays))), ("$t", Text(today.AddDays(p.ToDays).AddHours(23).AddMinutes(59))));
                foreach (var lang in Lang.All)
                    c.Execute("INSERT INTO poll_text (poll_id, lang, name, description) VALUES ($p, $l, $n, $d)", tx,
                        ("$p", id), ("$l", lang), ("$n", p.In(lang).Name), ("$d", p.In(lang).Description));
                for (var i = 0; i < p.Answers.Count; i++)
                {
                    var a = p.Answers[i];
                    // The count is stored beside the single votes and must match them; both come
                    // from a.Votes here. The position i is the answer's idx and also the value
                    // that poll_votes.answer refers to.
                    c.Execute("INSERT INTO poll_answers (poll_id, idx, label_hu, label_en, label_de, count) VALUES ($p, $i, $h, $e, $d, $n)", tx,
                        ("$p", id), ("$i", i), ("$h", a.Hu), ("$e", a.En), ("$d", a.De), ("$n", a.Votes.Count));
                    foreach (var voter in a.Votes)
                        c.Execute("INSERT INTO poll_votes (poll_id, user_id, answer, created) VALUES ($p, $u, $a, $c)", tx,
                            ("$p", id), ("$u", users[voter]), ("$a", i), ("$c", Text(now.DateTime.AddDays(-1))));
                }
            }
        }

        private void Community()
        {
            // Runs on across all posts, in step with the flat art.Posts list. Changing the order
            // of this loop or of the one in Art would give posts the wrong pictures.
            var picture = 0;
            foreach (var p in content.Posts)
            {
                var created = now.AddHours(-p.HoursAgo);
                // The time is stored twice, as local text and as Unix seconds, both from the same
                // moment.
                var id = (int)c.Insert("INSERT INTO posts (user_id, name, description, created, created_unix) VALUES ($u, $n, $d, $c, $x)", tx,
                    ("$u", users[p.Author]), ("$n", p.Name), ("$d", p.Description), ("$c", Text(created.DateTime)), ("$x", created.ToUnixTimeSeconds()));
                for (var k = 0; k < p.Pictures; k++)
                    c.Execute("INSERT INTO post_images (post_id, position, image_id) VALUES ($p, $k, $i)", tx,
                        ("$p", id), ("$k", k), ("$i", PictureStore.Insert(c, tx, art.Posts[picture++])));
                foreach (var liker in p.Likes) React(users[liker], id, 0, 1);
                foreach (var disliker in p.Dislikes) React(users[disliker], id, 0, -1);
                // Shared by the whole comment tree of one post and passed by reference, so replies
                // and later comments continue the same clock.
                var minute = 0;
                foreach (var comment in p.Comments) AddComments(id, 0, comment, created, ref minute, users[p.Author]);
                // Comes after the reactions and comments of the post, since it derives the stored
                // counters from those rows.
                Recount(id);
            }
            ExtraPosts();
        }

        /// <summary>Older posts after the demo's own, each with an illustration and a few likes, for measuring long feeds.</summary>
        private void ExtraPosts()
        {
            // At least the four users from Accounts are here, which the spread of likes below
            // depends on.
            var authors = users.Values.ToArray();
            for (var i = 0; i < art.ExtraPosts.Count; i++)
            {
                var template = content.Posts[i % content.Posts.Count];
                // The first extra post is 210 hours old and each next one 2 hours older, so post
                // 10 (i = 9) is 228 hours old. The demo's own posts stay ahead of them as long as
                // their HoursAgo is below 210.
                var created = now.AddHours(-(210 + 2 * i));
                var id = (int)c.Insert("INSERT INTO posts (user_id, name, description, created, created_unix) VALUES ($u, $n, $d, $c, $x)", tx,
                    ("$u", authors[i % authors.Length]), ("$n", template.Name + " (" + (i + 1) + ")"), ("$d", template.Description),
                    ("$c", Text(created.DateTime)), ("$x", created.ToUnixTimeSeconds()));
                c.Execute("INSERT INTO post_images (post_id, position, image_id) VALUES ($p, 0, $i)", tx,
                    ("$p", id), ("$i", PictureStore.Insert(c, tx, art.ExtraPosts[i])));
                // Gives 0 to 3 likes in turn, from the users that follow the author in the array.
                // For i = 6 there are two, from positions 7 and 8 modulo the length. The offsets
                // run from 1 to 3, so with four or more users nobody likes their own post or likes
                // one twice.
                for (var k = 0; k < i % 4; k++) React(authors[(i + k + 1) % authors.Length], id, 0, 1);
                Recount(id);
            }
        }

        /// <summary>
        /// Adds a comment and then its replies, depth first, so a parent's id exists before a reply
        /// needs it. A replyTo of 0 marks a comment directly under the post.
        /// </summary>
        private void AddComments(int postId, int replyTo, DemoContent.CommentEntry entry, DateTimeOffset postCreated, ref int minute, int postAuthor)
        {
            minute += 17;
            var when = postCreated.AddMinutes(minute);
            // Keeps comments on young posts out of the future: on a post one hour old the first
            // three fall at 17, 34 and 51 minutes, and the fourth, at 68, is set to now.
            if (when > now) when = now;
            var author = users[entry.Author];
            var id = (int)Posts.AddComment(c, tx, author, postId, replyTo, entry.Text, Text(when.DateTime));
            // The post's author likes each comment written by somebody else, which gives the
            // comments reactions without listing them in the content.
            if (author != postAuthor) React(postAuthor, 0, id, 1);
            foreach (var reply in entry.Replies) AddComments(postId, id, reply, postCreated, ref minute, postAuthor);
        }

        /// <summary>
        /// A reaction belongs to either a post or a comment, and the other id is 0. The value is 1
        /// for a like and -1 for a dislike.
        /// </summary>
        private void React(int user, int post, int comment, int value) =>
            c.Execute("INSERT INTO reactions (user_id, post_id, comment_id, value) VALUES ($u, $p, $c, $v)", tx,
                ("$u", user), ("$p", post), ("$c", comment), ("$v", value));

        private void Recount(int postId)
        {
            // Reactions to comments carry post_id 0, so they don't count towards the post.
            c.Execute("""
                UPDATE posts SET like_count = (SELECT COUNT(*) FROM reactions WHERE post_id = $p AND value = 1),
                                 dislike_count = (SELECT COUNT(*) FROM reactions WHERE post_id = $p AND value = -1) WHERE id = $p
                """, tx, ("$p", postId));
            // Updates all comments of the post at once, replies included, each from its own
            // reactions.
            c.Execute("""
                UPDATE comments SET like_count = (SELECT COUNT(*) FROM reactions r WHERE r.comment_id = comments.id AND r.value = 1),
                                    dislike_count = (SELECT COUNT(*) FROM reactions r WHERE r.comment_id = comments.id AND r.value = -1)
                WHERE post_id = $p
                """, tx, ("$p", postId));
        }

        private void Places()
        {
            // app_stored is 1 only for places that have a floor; a null or empty Floor gives 0.
            // The search text covers the code, all three names and the address.
            foreach (var p in places.Places)
                c.Execute("""
                    INSERT INTO places (location_code, name, name_en, name_de, app_stored, location_type, address, search)
                    VALUES ($c, $n, $ne, $nd, $a, $t, $ad, $s)
                    """, tx, ("$c", p.LocationCode), ("$n", p.Name), ("$ne", p.NameEn), ("$nd", p.NameDe), ("$a", string.IsNullOrEmpty(p.Floor) ? 0 : 1),
                    ("$t", p.LocationType), ("$ad", p.Address), ("$s", TextFold.Fold(p.LocationCode, p.Name, p.NameEn, p.NameDe, p.Address)));
        }

        private void Classes()
        {
            // The semester depends on the seeding moment, and its name becomes part of every class
            // key.
            var semester = Semester.For(now.DateTime);
            // Throws when two places share a location code, so the codes in the places file must
            // be unique.
            var byCode = places.Places.ToDictionary(p => p.LocationCode);
            var classNumber = 0;
            for (var i = 0; i < content.Courses.Count; i++)
            {
                var course = content.Courses[i];
                foreach (var k in course.Classes)
                {
                    // Counts across all courses, not per course, so class ids run from 100001
                    // without repeating. Course ids follow the course's index instead, starting at
                    // 5000.
                    classNumber++;
                    // The location texts are copied into the class row. A room missing from the
                    // places file is shown as "Online" if it is the online code and with empty
                    // texts otherwise; the room code itself is stored in either case.
                    var (name, nameEn, nameDe, address) = byCode.TryGetValue(k.Room, out var place)
                        ? (place.Name, place.NameEn, place.NameDe, place.Address)
                        : k.Room == "QOR-ONLINE" ? ("Online", "Online", "Online", "") : ("", "", "", "");
                    var start = TimeSpan.ParseExact(k.Start, @"hh\:mm", CultureInfo.InvariantCulture);
                    // Derived from the course's duration in minutes: a start of "08:15" with 90
                    // minutes ends at "09:45".
                    var end = start.Add(TimeSpan.FromMinutes(course.Duration)).ToString(@"hh\:mm", CultureInfo.InvariantCulture);
                    var key = course.Code + "{" + k.Code + "}" + semester.Name;
                    // The dates column lists all weekly occasions as one text, built by
                    // Semester.Dates from the weekday and start time. The two course links stay
                    // empty for a course without a wiki.
                    var id = c.Insert("""
                        INSERT INTO classes (class_key, semester, class_code, class_id, course_code, course_id, course_link, public_course_link,
                          time_table_start, time_table_end, duration, dates, start, "end", class_name, language, location, location_name,
                          location_name_en, location_name_de, location_address, tutor, students, search)
                        VALUES ($key, $sem, $cc, $cid, $co, $coid, $link, $pub, $ts, $te, $dur, $dates, $start, $end, $name, $lang, $loc, $ln,
                          $lne, $lnd, $addr, $tutor, $students, $search)
                        """, tx, ("$key", key), ("$sem", semester.Name), ("$cc", k.Code), ("$cid", (100000 + classNumber).ToString(CultureInfo.InvariantCulture)),
                        ("$co", course.Code), ("$coid", (5000 + i).ToString(CultureInfo.InvariantCulture)),
                        ("$link", course.Wiki ? "/kurzus/" + course.Code + "/hallgatoknak" : ""), ("$pub", course.Wiki ? "/kurzus/" + course.Code : ""),
                        ("$ts", Text(semester.TeachingStart)), ("$te", Text(semester.TeachingEnd)), ("$dur", course.Duration.ToString(CultureInfo.InvariantCulture)),
                        ("$dates", semester.Dates(k.Day, k.Start)), ("$start", k.Start), ("$end", end), ("$name", course.Name), ("$lang", course.Language),
                        ("$loc", k.Room), ("$ln", name), ("$lne", nameEn), ("$lnd", nameDe), ("$addr", address), ("$tutor", course.Tutor),
                        ("$students", string.Join(",", k.Students)),
                        ("$search", TextFold.Fold(course.Name, course.Code, k.Code, k.Room, name, nameEn, nameDe, course.Tutor)));
                    // Enrolments use the student id itself rather than the users row id, and
                    // repeat the list joined into the students column; both must come from
                    // k.Students to agree.
                    foreach (var student in k.Students)
                        c.Execute("INSERT INTO enrolments (class_id, student_id) VALUES ($c, $s)", tx, ("$c", id), ("$s", student));
                }
            }
        }
    }
}
