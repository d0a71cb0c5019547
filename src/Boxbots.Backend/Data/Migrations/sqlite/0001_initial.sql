-- Times are Unix milliseconds (UTC) so both dialects store them alike.
CREATE TABLE players (
    id TEXT PRIMARY KEY,
    display_name TEXT NULL,
    created_utc INTEGER NOT NULL
);

CREATE TABLE logins (
    kind TEXT NOT NULL,
    login_key TEXT NOT NULL,
    player_id TEXT NOT NULL REFERENCES players(id),
    created_utc INTEGER NOT NULL,
    PRIMARY KEY (kind, login_key)
);
CREATE INDEX ix_logins_player ON logins(player_id);

CREATE TABLE email_accounts (
    player_id TEXT PRIMARY KEY REFERENCES players(id),
    email TEXT NOT NULL UNIQUE,
    username TEXT NULL UNIQUE,
    password_hash TEXT NOT NULL,
    created_utc INTEGER NOT NULL
);

CREATE TABLE sessions (
    ticket_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    created_utc INTEGER NOT NULL,
    expires_utc INTEGER NOT NULL
);
CREATE INDEX ix_sessions_player ON sessions(player_id);

CREATE TABLE recovery_tokens (
    token_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    created_utc INTEGER NOT NULL,
    expires_utc INTEGER NOT NULL,
    used_utc INTEGER NULL
);
CREATE INDEX ix_recovery_player ON recovery_tokens(player_id);

CREATE TABLE outbox (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    to_address TEXT NOT NULL,
    subject TEXT NOT NULL,
    body TEXT NOT NULL,
    created_utc INTEGER NOT NULL
);

CREATE TABLE wallets (
    player_id TEXT NOT NULL REFERENCES players(id),
    code TEXT NOT NULL,
    balance INTEGER NOT NULL CHECK (balance >= 0),
    PRIMARY KEY (player_id, code)
);

CREATE TABLE ledger (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    player_id TEXT NOT NULL REFERENCES players(id),
    code TEXT NOT NULL,
    amount INTEGER NOT NULL,
    balance_after INTEGER NOT NULL,
    reason TEXT NOT NULL,
    request_id TEXT NULL,
    created_utc INTEGER NOT NULL
);
CREATE INDEX ix_ledger_player ON ledger(player_id, code);
CREATE TRIGGER ledger_no_update BEFORE UPDATE ON ledger BEGIN SELECT RAISE(ABORT, 'ledger is append-only'); END;
CREATE TRIGGER ledger_no_delete BEFORE DELETE ON ledger BEGIN SELECT RAISE(ABORT, 'ledger is append-only'); END;

CREATE TABLE requests (
    player_id TEXT NOT NULL,
    request_id TEXT NOT NULL,
    kind TEXT NOT NULL,
    response TEXT NULL,
    created_utc INTEGER NOT NULL,
    PRIMARY KEY (player_id, request_id)
);

CREATE TABLE item_instances (
    id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    item_id TEXT NOT NULL,
    catalog_version TEXT NOT NULL,
    item_class TEXT NULL,
    remaining_uses INTEGER NULL,
    expires_utc INTEGER NULL,
    granted_utc INTEGER NOT NULL,
    unit_currency TEXT NULL,
    unit_price INTEGER NOT NULL
);
CREATE INDEX ix_items_player ON item_instances(player_id, item_id);

CREATE TABLE statistics (
    name TEXT NOT NULL,
    period INTEGER NOT NULL,
    player_id TEXT NOT NULL REFERENCES players(id),
    value INTEGER NOT NULL,
    updated_utc INTEGER NOT NULL,
    PRIMARY KEY (name, period, player_id)
);
CREATE INDEX ix_statistics_rank ON statistics(name, period, value DESC, updated_utc);

CREATE TABLE receipts (
    store TEXT NOT NULL,
    transaction_id TEXT NOT NULL,
    player_id TEXT NOT NULL REFERENCES players(id),
    product_id TEXT NOT NULL,
    created_utc INTEGER NOT NULL,
    PRIMARY KEY (store, transaction_id)
);

CREATE TABLE script_events (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    player_id TEXT NOT NULL REFERENCES players(id),
    script TEXT NOT NULL,
    args TEXT NULL,
    created_utc INTEGER NOT NULL
);
