-- Times are Unix milliseconds (UTC) so both dialects store them alike.
CREATE TABLE players (
    id TEXT PRIMARY KEY,
    display_name TEXT NULL,
    created_utc BIGINT NOT NULL
);

CREATE TABLE logins (
    kind TEXT NOT NULL,
    login_key TEXT NOT NULL,
    player_id TEXT NOT NULL REFERENCES players(id),
    created_utc BIGINT NOT NULL,
    PRIMARY KEY (kind, login_key)
);
CREATE INDEX ix_logins_player ON logins(player_id);

CREATE TABLE email_accounts (
    player_id TEXT PRIMARY KEY REFERENCES players(id),
    email TEXT NOT NULL UNIQUE,
    username TEXT NULL UNIQUE,
    password_hash TEXT NOT NULL,
    created_utc BIGINT NOT NULL
);

CREATE TABLE sessions (
    ticket_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    created_utc BIGINT NOT NULL,
    expires_utc BIGINT NOT NULL
);
CREATE INDEX ix_sessions_player ON sessions(player_id);

CREATE TABLE recovery_tokens (
    token_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    created_utc BIGINT NOT NULL,
    expires_utc BIGINT NOT NULL,
    used_utc BIGINT NULL
);
CREATE INDEX ix_recovery_player ON recovery_tokens(player_id);

CREATE TABLE outbox (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    to_address TEXT NOT NULL,
    subject TEXT NOT NULL,
    body TEXT NOT NULL,
    created_utc BIGINT NOT NULL
);

CREATE TABLE wallets (
    player_id TEXT NOT NULL REFERENCES players(id),
    code TEXT NOT NULL,
    balance BIGINT NOT NULL CHECK (balance >= 0),
    PRIMARY KEY (player_id, code)
);

CREATE TABLE ledger (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    code TEXT NOT NULL,
    amount BIGINT NOT NULL,
    balance_after BIGINT NOT NULL,
    reason TEXT NOT NULL,
    request_id TEXT NULL,
    created_utc BIGINT NOT NULL
);
CREATE INDEX ix_ledger_player ON ledger(player_id, code);
CREATE FUNCTION ledger_append_only() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    RAISE EXCEPTION 'ledger is append-only';
END
$$;
CREATE TRIGGER ledger_no_change BEFORE UPDATE OR DELETE ON ledger
    FOR EACH ROW EXECUTE FUNCTION ledger_append_only();

CREATE TABLE requests (
    player_id TEXT NOT NULL,
    request_id TEXT NOT NULL,
    kind TEXT NOT NULL,
    response TEXT NULL,
    created_utc BIGINT NOT NULL,
    PRIMARY KEY (player_id, request_id)
);

CREATE TABLE item_instances (
    id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    item_id TEXT NOT NULL,
    catalog_version TEXT NOT NULL,
    item_class TEXT NULL,
    remaining_uses BIGINT NULL,
    expires_utc BIGINT NULL,
    granted_utc BIGINT NOT NULL,
    unit_currency TEXT NULL,
    unit_price BIGINT NOT NULL
);
CREATE INDEX ix_items_player ON item_instances(player_id, item_id);

CREATE TABLE statistics (
    name TEXT NOT NULL,
    period BIGINT NOT NULL,
    player_id TEXT NOT NULL REFERENCES players(id),
    value BIGINT NOT NULL,
    updated_utc BIGINT NOT NULL,
    PRIMARY KEY (name, period, player_id)
);
CREATE INDEX ix_statistics_rank ON statistics(name, period, value DESC, updated_utc);

CREATE TABLE receipts (
    store TEXT NOT NULL,
    transaction_id TEXT NOT NULL,
    player_id TEXT NOT NULL REFERENCES players(id),
    product_id TEXT NOT NULL,
    created_utc BIGINT NOT NULL,
    PRIMARY KEY (store, transaction_id)
);

CREATE TABLE script_events (
    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players(id),
    script TEXT NOT NULL,
    args TEXT NULL,
    created_utc BIGINT NOT NULL
);
