/*
 * Builds the SQLite tables and indexes by sending one batch of CREATE statements over the
 * connection it is given. Run it before any query touches these tables; later runs change nothing
 * that is already there. Rows hang together through integer ids, with images, users, events and
 * posts as the main parents. Translated content takes two shapes: news, events and polls keep one
 * row per language in a side table keyed by parent id and lang, while units, menus, staff and
 * links carry _hu, _en and _de columns in a single row. Uniqueness and count limits sit in the
 * constraints, so the database refuses bad writes itself.
 */
using Microsoft.Data.Sqlite;

namespace Campus.Servers.Data;

/// <summary>The tables. Counts kept beside their rows (likes, comments, tickets) change only in the
/// same transaction as the rows they count.</summary>
public static class Schema
{
    /// <summary>
    /// Needs an open connection. IF NOT EXISTS compares names only: a table that exists keeps its
    /// old columns and constraints, so adding a column to the text below does not reach a database
    /// already created. Such a change needs its own ALTER TABLE or a fresh file. An INTEGER PRIMARY
    /// KEY is SQLite's rowid, so an INSERT that leaves id out gets one assigned, and
    /// last_insert_rowid() returns it. SQLite checks the REFERENCES clauses only while foreign key
    /// enforcement is on for the connection, which is not set here.
    /// </summary>
    public static void Create(SqliteConnection connection)
    {
        // The command is disposed on leaving the method, while the connection stays open and
        // belongs to the caller. The statements take no parameters, because the text is a fixed
        // literal with nothing inserted into it.
        using var command = connection.CreateCommand();
        // The constraints carry the rules. With ticket_total 100, raising ticket_count from 100 to
        // 101 fails, and UNIQUE (own_event_id, user_id) allows one ticket per user and event. A
        // reaction targets a post or a comment, with 0 for the unused id: (5, 0) passes, (0, 0)
        // and (5, 7) fail. Those ids have no REFERENCES because 0 matches no real row. The key of
        // poll_votes stops a second vote. Key order matters for lookups: enrolments starts with
        // student_id and push_deliveries with token, whereas finding tickets by user needs its own
        // index. "end" is quoted because END is an SQL keyword.
        command.CommandText = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS images (
            id INTEGER PRIMARY KEY, folder TEXT NOT NULL, file TEXT NOT NULL, width INTEGER NOT NULL, height INTEGER NOT NULL,
            thumb_file TEXT NOT NULL, thumb_width INTEGER NOT NULL, thumb_height INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS users (
            id INTEGER PRIMARY KEY, student_id TEXT NOT NULL UNIQUE, name TEXT NOT NULL DEFAULT '', email TEXT NOT NULL DEFAULT '',
            affiliation TEXT NOT NULL DEFAULT '', language TEXT NOT NULL DEFAULT 'hu', device_id TEXT NOT NULL DEFAULT '',
            class_keys TEXT NOT NULL DEFAULT '', profile_image_id INTEGER REFERENCES images(id), updated TEXT NOT NULL DEFAULT '');
        CREATE TABLE IF NOT EXISTS accounts (
            login TEXT PRIMARY KEY, password_hash TEXT NOT NULL, uid TEXT NOT NULL, principal TEXT NOT NULL, display_name TEXT NOT NULL,
            affiliation TEXT NOT NULL, attended_course TEXT NOT NULL, faculty TEXT NOT NULL, org_id TEXT NOT NULL, mail TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS news (id INTEGER PRIMARY KEY, topic_id INTEGER NOT NULL, image TEXT NOT NULL, news_date TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS news_text (
            news_id INTEGER NOT NULL REFERENCES news(id), lang TEXT NOT NULL, title TEXT NOT NULL, lead TEXT NOT NULL, content TEXT NOT NULL,
            topic TEXT NOT NULL, search TEXT NOT NULL, PRIMARY KEY (news_id, lang));
        CREATE TABLE IF NOT EXISTS events (
            id INTEGER PRIMARY KEY, topic_id INTEGER NOT NULL, image TEXT NOT NULL, event_date TEXT NOT NULL, start_time TEXT NOT NULL, end_time TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS events_topic ON events(topic_id);
        CREATE TABLE IF NOT EXISTS event_text (
            event_id INTEGER NOT NULL REFERENCES events(id), lang TEXT NOT NULL, title TEXT NOT NULL, place TEXT NOT NULL, content TEXT NOT NULL,
            search TEXT NOT NULL, PRIMARY KEY (event_id, lang));
        CREATE TABLE IF NOT EXISTS own_events (
            id INTEGER PRIMARY KEY, content_event_id INTEGER NOT NULL UNIQUE REFERENCES events(id), name TEXT NOT NULL, location TEXT NOT NULL,
            start TEXT NOT NULL, ticket_total INTEGER NOT NULL, ticket_count INTEGER NOT NULL DEFAULT 0, zrv_id INTEGER NOT NULL, zrv_name TEXT NOT NULL,
            CHECK (ticket_count >= 0 AND ticket_count <= ticket_total));
        CREATE TABLE IF NOT EXISTS tickets (
            id INTEGER PRIMARY KEY, hash TEXT NOT NULL UNIQUE, own_event_id INTEGER NOT NULL REFERENCES own_events(id),
            user_id INTEGER NOT NULL REFERENCES users(id), state INTEGER NOT NULL, created TEXT NOT NULL, punched TEXT NOT NULL DEFAULT '',
            UNIQUE (own_event_id, user_id));
        CREATE INDEX IF NOT EXISTS tickets_user ON tickets(user_id);
        CREATE TABLE IF NOT EXISTS posts (
            id INTEGER PRIMARY KEY, user_id INTEGER NOT NULL REFERENCES users(id), name TEXT NOT NULL, description TEXT NOT NULL,
            pinned INTEGER NOT NULL DEFAULT 0, created TEXT NOT NULL, created_unix INTEGER NOT NULL,
            like_count INTEGER NOT NULL DEFAULT 0, dislike_count INTEGER NOT NULL DEFAULT 0, comment_count INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS posts_created ON posts(created_unix);
        CREATE TABLE IF NOT EXISTS post_images (
            post_id INTEGER NOT NULL REFERENCES posts(id), position INTEGER NOT NULL, image_id INTEGER NOT NULL REFERENCES images(id),
            PRIMARY KEY (post_id, position));
        CREATE TABLE IF NOT EXISTS comments (
            id INTEGER PRIMARY KEY, post_id INTEGER NOT NULL REFERENCES posts(id), user_id INTEGER NOT NULL REFERENCES users(id),
            reply_to INTEGER NOT NULL DEFAULT 0, depth INTEGER NOT NULL DEFAULT 0, comment TEXT NOT NULL, created TEXT NOT NULL,
            sort_path TEXT NOT NULL DEFAULT '', like_count INTEGER NOT NULL DEFAULT 0, dislike_count INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS comments_post ON comments(post_id, sort_path);
        CREATE TABLE IF NOT EXISTS reactions (
            user_id INTEGER NOT NULL REFERENCES users(id), post_id INTEGER NOT NULL, comment_id INTEGER NOT NULL, value INTEGER NOT NULL,
            PRIMARY KEY (user_id, post_id, comment_id), CHECK (value IN (1, -1)), CHECK ((post_id = 0) <> (comment_id = 0)));
        CREATE INDEX IF NOT EXISTS reactions_post ON reactions(post_id);
        CREATE INDEX IF NOT EXISTS reactions_comment ON reactions(comment_id);
        CREATE TABLE IF NOT EXISTS polls (id INTEGER PRIMARY KEY, poll_from TEXT NOT NULL, poll_to TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS poll_text (
            poll_id INTEGER NOT NULL REFERENCES polls(id), lang TEXT NOT NULL, name TEXT NOT NULL, description TEXT NOT NULL, PRIMARY KEY (poll_id, lang));
        CREATE TABLE IF NOT EXISTS poll_answers (
            poll_id INTEGER NOT NULL REFERENCES polls(id), idx INTEGER NOT NULL, label_hu TEXT NOT NULL, label_en TEXT NOT NULL, label_de TEXT NOT NULL,
            count INTEGER NOT NULL DEFAULT 0, PRIMARY KEY (poll_id, idx));
        CREATE TABLE IF NOT EXISTS poll_votes (
            poll_id INTEGER NOT NULL REFERENCES polls(id), user_id INTEGER NOT NULL REFERENCES users(id), answer INTEGER NOT NULL,
            created TEXT NOT NULL, PRIMARY KEY (poll_id, user_id));
        CREATE TABLE IF NOT EXISTS ideas (
            id INTEGER PRIMARY KEY, user_id INTEGER NOT NULL REFERENCES users(id), description TEXT NOT NULL, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS classes (
            id INTEGER PRIMARY KEY, class_key TEXT NOT NULL UNIQUE, semester TEXT NOT NULL, class_code TEXT NOT NULL, class_id TEXT NOT NULL,
            course_code TEXT NOT NULL, course_id TEXT NOT NULL, course_link TEXT NOT NULL, public_course_link TEXT NOT NULL,
            time_table_start TEXT NOT NULL, time_table_end TEXT NOT NULL, duration TEXT NOT NULL, dates TEXT NOT NULL, start TEXT NOT NULL,
            "end" TEXT NOT NULL, class_name TEXT NOT NULL, language TEXT NOT NULL, location TEXT NOT NULL, location_name TEXT NOT NULL,
            location_name_en TEXT NOT NULL, location_name_de TEXT NOT NULL, location_address TEXT NOT NULL, tutor TEXT NOT NULL,
            students TEXT NOT NULL, search TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS classes_semester ON classes(semester);
        CREATE TABLE IF NOT EXISTS enrolments (
            class_id INTEGER NOT NULL REFERENCES classes(id), student_id TEXT NOT NULL, PRIMARY KEY (student_id, class_id));
        CREATE TABLE IF NOT EXISTS places (
            id INTEGER PRIMARY KEY, location_code TEXT NOT NULL UNIQUE, name TEXT NOT NULL, name_en TEXT NOT NULL, name_de TEXT NOT NULL,
            app_stored INTEGER NOT NULL, location_type TEXT NOT NULL, address TEXT NOT NULL, search TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS units (
            id INTEGER PRIMARY KEY, kind TEXT NOT NULL, name_hu TEXT NOT NULL, name_en TEXT NOT NULL, name_de TEXT NOT NULL,
            text_hu TEXT NOT NULL, text_en TEXT NOT NULL, text_de TEXT NOT NULL, search TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS menus (
            id INTEGER PRIMARY KEY, unit_id INTEGER NOT NULL, url TEXT NOT NULL, title_hu TEXT NOT NULL, title_en TEXT NOT NULL, title_de TEXT NOT NULL,
            text_hu TEXT NOT NULL, text_en TEXT NOT NULL, text_de TEXT NOT NULL, search TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS staff (
            id INTEGER PRIMARY KEY, name TEXT NOT NULL, unit_id INTEGER NOT NULL, position_hu TEXT NOT NULL, position_en TEXT NOT NULL,
            position_de TEXT NOT NULL, phone TEXT NOT NULL, email TEXT NOT NULL, photo TEXT NOT NULL, search TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS links (
            id INTEGER PRIMARY KEY, kind TEXT NOT NULL, url TEXT NOT NULL, title_hu TEXT NOT NULL, title_en TEXT NOT NULL, title_de TEXT NOT NULL,
            search TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS sign_in_tokens (
            token_hash TEXT PRIMARY KEY, student_id TEXT NOT NULL, created TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS sign_in_tokens_student ON sign_in_tokens(student_id);
        CREATE TABLE IF NOT EXISTS push_devices (
            token TEXT PRIMARY KEY, device_id TEXT NOT NULL DEFAULT '', device_name TEXT NOT NULL DEFAULT '', student_id TEXT NOT NULL DEFAULT '',
            language TEXT NOT NULL DEFAULT '', app TEXT NOT NULL DEFAULT '', updated TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS push_messages (
            id INTEGER PRIMARY KEY, command TEXT NOT NULL, param TEXT NOT NULL, target TEXT NOT NULL, created TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS push_deliveries (
            message_id INTEGER NOT NULL REFERENCES push_messages(id), token TEXT NOT NULL REFERENCES push_devices(token),
            delivered TEXT NOT NULL DEFAULT '', PRIMARY KEY (token, message_id));
        """;
        // Runs the statements in the order written, so each CREATE INDEX has to stay below the
        // table it indexes; moved above it, the first run on an empty database would fail. No
        // transaction is opened here. If a statement throws and the caller has none open either,
        // the tables made before it remain, and a repeated call skips those and goes on with the
        // rest. The returned row count says nothing about table creation and is ignored.
        command.ExecuteNonQuery();
    }
}
